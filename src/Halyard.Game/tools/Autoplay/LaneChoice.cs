using Halyard.Runner;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// How the bot picks its lane: every lane across the track is scored by the gates, obstacles and
/// bills ahead of the vehicle, and the best one wins; how far ahead it looks and what a bill is worth
/// come from its profile. The bot in the game and the pre-play check of generated levels (which drives
/// the same choice over a level's data) both use it.
/// </summary>
public static class LaneChoice
{
    /// <summary>Obstacles just behind the vehicle's centre still count (it is still beside them).</summary>
    public const float ObstacleLookBehind = -1f;

    /// <summary>How far ahead gates count.</summary>
    public static float GateLookAhead(BotProfile p) => p.LookAhead;

    public static float ObstacleLookAhead(BotProfile p) => p.LookAhead - 5f;

    public static float BillLookAhead(BotProfile p) => p.LookAhead - 10f;

    /// <summary>What a gate <paramref name="dz"/> ahead is worth to the bot: a wound spring is worth nothing yet, MPH counts four times, and the worth fades with distance.</summary>
    public static float GateWorth(MultiplierGate.Params g, float dz, BotProfile p)
    {
        float v = g.value;
        if (g.Type == MultiplierGate.PowerType.MPH && g.SpringValue > 0)
            v = 0f;
        return v * (g.Type == MultiplierGate.PowerType.MPH ? 4f : 1f) * (1f - dz / (p.LookAhead + 10f));
    }

    /// <summary>The best lane's x for a vehicle at <paramref name="x"/>, from what lies ahead in scene order.</summary>
    public static float Best(float x, IReadOnlyList<(float X, float Worth)> gates, IReadOnlyList<float> obstacles, IReadOnlyList<float> bills, BotProfile p)
    {
        float bestX = 0f, bestScore = float.NegativeInfinity;
        for (float lane = -2.6f; lane <= 2.61f; lane += 0.4f)
        {
            float score = -MathF.Abs(lane - x) * 0.3f;
            const float half = 1.5f;
            // Indexed, in list order: a foreach through the interface would make an enumerator per list and lane.
            for (int i = 0; i < gates.Count; i++)
                if (!(MathF.Abs(gates[i].X - lane) > half))
                    score += gates[i].Worth;
            for (int i = 0; i < obstacles.Count; i++)
                if (MathF.Abs(obstacles[i] - lane) < 2.3f)
                    score -= 100f;
            for (int i = 0; i < bills.Count; i++)
                if (MathF.Abs(bills[i] - lane) < 1f)
                    score += p.BillWeight;
            if (score > bestScore)
            {
                bestScore = score;
                bestX = lane;
            }
        }
        return bestX;
    }
}
