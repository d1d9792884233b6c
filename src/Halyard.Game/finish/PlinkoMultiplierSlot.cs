using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Platform;
using Halyard.Tools.DragDrop;

namespace Halyard;

/// <summary>A slot of the merge board: loads, creates and saves the multiplier it holds ("MultiplierSlot" + its index; 0 is empty).</summary>
public sealed class PlinkoMultiplierSlot : Component
{
    public int slotIndex;
    public int multiplerValue;
    public ObjectTemplate? multiplierTemplate;

    private string? key;
    private int keyIndex = -1;

    // Made once per index, so storing the slot after a purchase or a merge makes no string.
    private string Key
    {
        get
        {
            if (key == null || keyIndex != slotIndex)
            {
                key = "MultiplierSlot" + slotIndex.ToString(CultureInfo.InvariantCulture);
                keyIndex = slotIndex;
            }
            return key;
        }
    }

    protected override void Start() => Load();

    /// <summary>Highest multiplier a slot holds (a stored value above it is a damaged save).</summary>
    public const int MaxValue = 1000;

    public void Load()
    {
        multiplerValue = this.Prefs().GetInt(Key, 0);
        if (multiplerValue > MaxValue)
        {
            Log.Warning($"Stored \"{Key}\" is {multiplerValue}, above the highest multiplier {MaxValue}; the slot holds x{MaxValue}.");
            multiplerValue = MaxValue;
        }
        if (multiplerValue > 0)
            Create();
    }

    public void Save() => this.Prefs().SetInt(Key, multiplerValue);

    public void Create()
    {
        var obj = Instantiate(multiplierTemplate, Transform);
        var m = obj?.GetComponent<Multiplier>();
        if (m == null)
            return;
        m.value = multiplerValue;
        m.SetText();
        m.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        m.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var drag = m.SceneObject.GetComponent<Draggable>();
        if (drag != null)
            drag.lastParent = Transform;
        var c = GetComponent<Collider>();
        if (c != null)
            c.Enabled = false;
    }
}
