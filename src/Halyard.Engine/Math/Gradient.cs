/*
 * Finds a colour by scanning the key array from the front and blending the two keys around the
 * time, which relies on the keys standing in ascending time order.
 */
namespace Halyard.Engine;

/// <summary>A colour gradient: colour keys at times from 0 to 1, blended linearly. A plain record for the serializer.</summary>
public sealed class Gradient
{
    public struct Key
    {
        public float time;
        public Color color;

        public Key(float time, Color color)
        {
            this.time = time;
            this.color = color;
        }
    }

    public Key[] keys = Array.Empty<Key>();

    public Gradient()
    {
    }

    public Gradient(params Key[] keys)
    {
        this.keys = keys;
    }

    public Color Evaluate(float time)
    {
        if (keys.Length == 0)
            return Color.White;
        if (time <= keys[0].time)
            return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            // The first key at or after the time ends the search, so two keys sharing a time make
            // a hard step: exactly there the earlier one's colour wins.
            if (time <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.time - a.time;
                // With keys at 0.2 and 0.6, time 0.3 blends a quarter of the way.
                return Color.Lerp(a.color, b.color, span > 0 ? (time - a.time) / span : 1f);
            }
        }
        return keys[^1].color;
    }
}
