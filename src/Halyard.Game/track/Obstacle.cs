using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner.Player;
using Halyard.Tools.LevelEditor;

namespace Halyard.Runner;

/// <summary>A block the vehicle cannot shoot away: each time the vehicle runs into it, it plays the obstacle-hit feedback, loses a hit point and knocks the vehicle back.</summary>
public sealed class Obstacle : Component, ILevelObject
{
    public sealed class Params
    {
        public float HP = 2f;

        internal void Check(ValueCheck check) => HP = check.Number(HP, nameof(HP), new Params().HP, -1e9f, 1e9f);
    }

    public Params Data = new();
    public FeedbackPlayer? OnDestroyFeedback;

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.Check(new ValueCheck($"Obstacle '{Name}'", Log));
    }

    protected override void OnTriggerEnter(Collider other) => OnPlayerHit(other);

    private void OnPlayerHit(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerSM>();
        if (player == null)
            return;
        CORE.FXOrNull?.List["OnObstacleHit"]?.Play();
        Data.HP -= 1f;
        player.Topple();
        if (Data.HP <= 0f)
            OnDestroyFeedback?.Play();
    }
}
