using Halyard.Engine;
using Halyard.Platform;
using Halyard.Runner.Player;
using Halyard.Tools.LevelEditor;

namespace Halyard.Tools.Runner;

/// <summary>A zone on the track: inside it the vehicle runs at its start speed times the multiplier; leaving restores the start speed.</summary>
public sealed class SpeedModifier : Component, ILevelObject
{
    public sealed class Params
    {
        public float Multiplier = 1f;

        /// <summary>A multiplier that is not a number from 0 (a stop) to 100 falls back to 1 (no change).</summary>
        internal void Check(ValueCheck check) => Multiplier = check.Number(Multiplier, nameof(Multiplier), 1f, 0f, 100f);
    }

    public MeshRenderer? ModifierRenderer;
    public Params Data = new();

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        if (string.IsNullOrEmpty(json))
            return;
        this.Json().Overwrite(json, Data);
        Data.Check(new ValueCheck($"Speed zone '{Name}'", Log));
        if (SceneObject.Scene != null)
            SetMaterial();
    }

    private void SetMaterial() => ModifierRenderer?.Material?.SetFloat("_SpeedMultiplier", Data.Multiplier);

    protected override void Start() => SetMaterial();

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerSM>();
        if (player != null)
            player.speed = player.initSpeed * Data.Multiplier;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerSM>();
        if (player != null)
            player.speed = player.initSpeed;
    }
}
