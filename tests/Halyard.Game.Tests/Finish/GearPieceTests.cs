/*
 * Checks which dropped pieces collide with each other, using the templates from the real game
 * content. Drop lets three copies fall from one point onto a deck and measures them after a
 * second; the theory then expects gear pieces to stay together and currency pieces to push apart,
 * with both kinds landing on the deck.
 */
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

public class GearPieceTests
{
    /// <summary>Three pieces of the template dropped from one spot onto a deck; their spread after a second, and whether they rest on it.</summary>
    private static (float Spread, bool AllOnDeck, bool AnyTouching) Drop(string template)
    {
        // The content has to be registered before the templates are looked up by name below.
        using var w = GameWorld.Create(before: w => GameContent.Register(w.Runtime));
        var deck = new SceneObject("Deck");
        // With a height of 1 and its centre at -0.5, the deck's top is at y 0, so a piece above 0
        // has not sunk through it.
        deck.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var deckCollider = deck.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        w.Scene.Add(deck);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
            pieces.Add(w.Scene.Instantiate(w.Runtime.Templates.Get(template), new Vector3(0f, 1f, 0f), Quaternion.Identity)!);
        w.RunSeconds(1f);

        var colliders = pieces.Select(p => p.GetComponent<BoxCollider>()!).ToList();
        // Spread is the largest distance over the three pairs, and touching is set if any one pair
        // is in contact.
        float spread = 0f;
        bool touching = false;
        for (int a = 0; a < 3; a++)
        {
            for (int b = a + 1; b < 3; b++)
            {
                spread = MathF.Max(spread, Vector3.Distance(pieces[a].Transform.Position, pieces[b].Transform.Position));
                touching |= w.Scene.Physics.AreTouching(colliders[a], colliders[b]);
            }
        }
        bool onDeck = colliders.All(c => w.Scene.Physics.AreTouching(c, deckCollider) && c.Transform.Position.Y > 0f);
        return (spread, onDeck, touching);
    }

    [Theory]
    [InlineData(TrackTemplates.GearPiece, true)]
    [InlineData(TrackTemplates.CurrencyPiece, false)]
    public void Gear_pieces_from_one_spot_fall_through_each_other_onto_the_deck_and_other_pieces_push_apart(string template, bool passThrough)
    {
        var (spread, onDeck, touching) = Drop(template);
        Assert.True(onDeck); // the world stays solid to every piece
        if (passThrough)
        {
            // The pieces end up within 0.01 of each other and so overlap, yet no contact is
            // reported: collision between them is switched off, not just avoided by distance.
            Assert.False(touching);
            Assert.True(spread < 0.01f, $"spread {spread}"); // nothing pushed them apart
        }
        else
        {
            Assert.True(spread > 0.2f, $"spread {spread}");
        }
    }
}
