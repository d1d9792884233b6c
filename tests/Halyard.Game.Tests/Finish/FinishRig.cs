using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools.DragDrop;

namespace Halyard.Game.Tests.Finish;

/// <summary>What a test changes in the finish it builds.</summary>
public sealed class FinishSetup
{
    public int RackSlots = 3;
    public int MultiplierSlots = 6;
    public List<float> Prices = new() { 0f, 0f, 150f };
    public float LevelUpValue = 100f;
    public float LevelEndGrowth = 1f;
    public float LevelEndReward;
    public float PriceGrowth;
    public float BarStart = 0.25f;
    public bool Player = true;
    public bool SafetyNet = true;
    public Vector3 Position = Vector3.Zero;

    /// <summary>Runs before the scene is built: seed preferences here.</summary>
    public Action<GameWorld>? Seed;

    /// <summary>Runs inside the build, after the finish exists: extra objects and settings.</summary>
    public Action<FinishRig, Scene>? Build;
}

/// <summary>
/// A finish as a level holds it, on a headless game world: the player's trigger on the finish, the rack on
/// the tilting finish line with its "Finish"-tagged catcher, the camera rigs, the case cover and the upper
/// collider; below it the plinko board with a grinder right under the rack, the tube with its path and the
/// level-end bar beside it, and a row of multiplier slots with a drag plane and a camera above them. The buy
/// button, apply button and buy hint sit on the UI. The player waits behind the finish line.
/// </summary>
public sealed class FinishRig : IDisposable
{
    public const float SlotY = -5f;
    public const float SlotZ = 3f;

    public GameWorld World { get; private set; } = null!;
    public Runner.Finish Finish { get; private set; } = null!;
    public Transform FinishLine { get; private set; } = null!;
    public List<Transform> Rack { get; } = new();
    public SceneObject Catcher { get; private set; } = null!;
    public SceneObject PlinkoCam { get; private set; } = null!;
    public SceneObject DragDropCam { get; private set; } = null!;
    public SceneObject CaseCover { get; private set; } = null!;
    public BoxCollider UpCollider { get; private set; } = null!;
    public Transform Board { get; private set; } = null!;
    public PlinkoGrinder Grinder { get; private set; } = null!;
    public BoardPlayCounter GrinderHits = null!;
    public BoardPlayCounter LevelEndFills = null!;
    public PlinkoTube Tube { get; private set; } = null!;
    public PlinkoLevelEndObject LevelEnd { get; private set; } = null!;
    public List<PlinkoMultiplierSlot> Slots { get; } = new();
    public TutorialFinger Finger { get; private set; } = null!;
    public SceneObject BuyButtonObject { get; private set; } = null!;
    public UIButton BuyButton { get; private set; } = null!;
    public BuyButtonController Buy { get; private set; } = null!;
    public SceneObject ApplyButton { get; private set; } = null!;
    public SceneObject BuyHint { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public PlayerSM? Player { get; private set; }
    public ObjectTemplate MultiplierTemplate { get; private set; } = null!;
    public ObjectTemplate FloatingText { get; } = BoardKit.FloatingText();

    public static FinishRig Create(FinishSetup? setup = null)
    {
        setup ??= new FinishSetup();
        var rig = new FinishRig();
        rig.World = GameWorld.Create((w, s) => rig.BuildAll(w, s, setup), before: setup.Seed);
        return rig;
    }

    private void BuildAll(GameWorld w, Scene s, FinishSetup setup)
    {
        BuildUI(w, setup);
        MultiplierTemplate = new ObjectTemplate("Multiplier", _ => MultiplierObject());

        var root = new SceneObject("Finish");
        root.Transform.Position = setup.Position;
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 2f, 1f), Center = new Vector3(0f, 1f, 0f) });

        FinishLine = new SceneObject("Finish Line", root.Transform).Transform;
        FinishLine.LocalPosition = new Vector3(0f, 1f, 3f);
        for (int i = 0; i < setup.RackSlots; i++)
        {
            var slot = new SceneObject("Rack " + i, FinishLine).Transform;
            slot.LocalPosition = new Vector3(-1.5f + 1.5f * i, 0f, 0f);
            Rack.Add(slot);
        }
        Catcher = new SceneObject("Catcher", FinishLine) { Tag = "Finish" };
        Catcher.Transform.LocalPosition = new Vector3(-8f, 0f, 0f);
        Catcher.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 2f, 2f) });

        PlinkoCam = Inactive("Plinko Cam", root.Transform);
        DragDropCam = Inactive("Drag Drop Cam", root.Transform);
        CaseCover = Inactive("Case Cover", root.Transform);
        var up = new SceneObject("Up Collider", root.Transform);
        up.Transform.LocalPosition = new Vector3(0f, 30f, 30f);
        UpCollider = up.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.2f, 4f) });
        var unlocked = Inactive("Unlocked", root.Transform);

        BuildBoard(root.Transform, setup);

        var finger = Inactive("Finger", root.Transform);
        Finger = finger.AddComponent(new TutorialFinger());

        var finish = new Runner.Finish
        {
            plinkoCam = PlinkoCam,
            dragDropCam = DragDropCam,
            caseCover = CaseCover,
            UpCollider = UpCollider,
            finishLine = FinishLine,
            unlockedText = unlocked.AddComponent(new TextLabel()),
            multiplierTemplate = MultiplierTemplate,
            tutorialFinger = Finger,
            tutorialSlot = Slots.Count > 0 ? Slots[0].Transform : null,
        };
        finish.slotList.AddRange(Rack);
        finish.multiplierSlots.AddRange(Slots.Select(x => x.Transform));
        Finish = root.AddComponent(finish);
        s.Add(root);

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(-15f, SlotY + 25f, SlotZ);
        cam.Transform.Rotation = MathX.Euler(90f, 0f, 0f); // looking straight down at the slots
        Camera = cam.AddComponent(new Camera());
        s.Add(cam);
        var plane = new SceneObject("Drag Plane");
        plane.Transform.Position = new Vector3(0f, SlotY, 0f);
        plane.AddComponent(new SnapPlane());
        s.Add(plane);

        if (setup.Player)
        {
            var p = new SceneObject("Player");
            p.Transform.Position = setup.Position + new Vector3(0f, 1f, -6f);
            p.AddComponent(new Rigidbody { IsKinematic = true });
            p.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
            Player = p.AddComponent(new PlayerSM());
            s.Add(p);
        }
        setup.Build?.Invoke(this, s);
    }

    private void BuildBoard(Transform finish, FinishSetup setup)
    {
        var board = new SceneObject("Board", finish);
        board.Transform.LocalPosition = new Vector3(0f, -10f, 3f);
        board.AddComponent(new PlinkoController());
        if (setup.SafetyNet)
            board.AddComponent(new PlinkoSafetyNet { size = new Vector3(60f, 30f, 30f) });
        Board = board.Transform;

        // Right under the rack, so released wheels fall onto it.
        var grinder = new SceneObject("Grinder", board.Transform);
        grinder.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        grinder.AddComponent(new SphereCollider { Radius = 2f });
        Grinder = grinder.AddComponent(new PlinkoGrinder { OnWheelHit = BoardKit.Feedback(grinder.Transform, "Hit", out GrinderHits) });

        var tube = new SceneObject("Tube", board.Transform);
        tube.Transform.LocalPosition = new Vector3(20f, 5f, 0f);
        tube.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) });
        Tube = tube.AddComponent(new PlinkoTube());
        Tube.Path = BoardKit.Path(tube.Transform, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 8f));

        var levelEnd = new SceneObject("Level End", board.Transform);
        levelEnd.Transform.LocalPosition = new Vector3(26f, 5f, 0f);
        var bar = levelEnd.AddComponent(new ProgressBar());
        bar.Value = setup.BarStart;
        LevelEnd = levelEnd.AddComponent(new PlinkoLevelEndObject
        {
            progressBar = bar,
            levelUpValue = setup.LevelUpValue,
            levelUpGrowth = setup.LevelEndGrowth,
            rewardPerLevel = setup.LevelEndReward,
            bonusText = new SceneObject("Bonus", levelEnd.Transform).AddComponent(new TextLabel()),
            rewardText = new SceneObject("Label", levelEnd.Transform).AddComponent(new TextLabel()),
        });
        LevelEnd.fillFeedback = BoardKit.Feedback(levelEnd.Transform, "On Fill", out LevelEndFills);

        for (int i = 0; i < setup.MultiplierSlots; i++)
        {
            var slot = new SceneObject("Multiplier Slot " + i, board.Transform);
            slot.Transform.LocalPosition = new Vector3(-20f + 2f * i, 5f, 0f);
            slot.AddComponent(new SnapArea());
            slot.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 0.5f, 1f) });
            Slots.Add(slot.AddComponent(new PlinkoMultiplierSlot { slotIndex = i, multiplierTemplate = MultiplierTemplate }));
        }
    }

    private void BuildUI(GameWorld w, FinishSetup setup)
    {
        var canvas = w.UI.Transform.Parent!;
        BuyButtonObject = Inactive("Buy Button", canvas);
        BuyButton = BuyButtonObject.AddComponent(new UIButton());
        var maxText = new SceneObject("Max", BuyButtonObject.Transform);
        Buy = BuyButtonObject.AddComponent(new BuyButtonController
        {
            priceValues = setup.Prices,
            priceGrowth = setup.PriceGrowth,
            valueText = new SceneObject("Price", BuyButtonObject.Transform).AddComponent(new UIText()),
            maxText = maxText,
        });
        ApplyButton = Inactive("Apply Button", canvas);
        BuyHint = Inactive("Buy Hint", canvas);
        w.UI.buyButton = BuyButtonObject;
        w.UI.applyButton = ApplyButton;
        w.UI.buyButtonFinger = BuyHint;
        w.UI.slider = new SceneObject("Evolution Slider", canvas).Transform;
        w.UI.skillTree = new SceneObject("Skill Tree", canvas).Transform;
    }

    /// <summary>A multiplier: a kinematic body with a trigger (it overlaps slots and other multipliers), its label and the drag component.</summary>
    private static SceneObject MultiplierObject()
    {
        var root = new SceneObject("Multiplier");
        root.AddComponent(new Rigidbody { IsKinematic = true });
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.8f, 0.4f, 0.8f) });
        var label = new SceneObject("Label", root.Transform).AddComponent(new TextLabel());
        root.AddComponent(new Multiplier { Text = label });
        var drag = root.AddComponent(new Draggable());
        drag.OnMergeFeedback = BoardKit.Feedback(root.Transform, "On Merge", out _);
        drag.OnDropFeedback = BoardKit.Feedback(root.Transform, "On Drop", out _);
        drag.OnRefusedFeedback = BoardKit.Feedback(root.Transform, "On Refused", out _);
        return root;
    }

    /// <summary>How often a multiplier's merge, drop or refusal feedback ("On Merge", "On Drop", "On Refused") played.</summary>
    public static int Played(Multiplier m, string feedback) =>
        m.Transform.Find(feedback)?.SceneObject.GetComponent<FeedbackPlayer>()?.Get<BoardPlayCounter>()?.Plays ?? -1;

    private static SceneObject Inactive(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    // ---- acting on the finish ----

    /// <summary>Drives the player into the finish's trigger.</summary>
    public void EnterFinish()
    {
        Player!.Transform.Position = Finish.Transform.Position + new Vector3(0f, 1f, 0f);
        World.RunFrames(2);
    }

    /// <summary>A wheel placed in the scene (and started by the next frame).</summary>
    public WheelController AddWheel(float value, Vector3 position, bool kinematic = true, string name = "Wheel")
    {
        var w = BoardKit.Wheel(value, position, kinematic, FloatingText, name);
        World.Scene.Add(w.SceneObject);
        return w;
    }

    /// <summary>A wheel that rode the conveyor into the catcher and sits in the rack.</summary>
    public WheelController RackWheel(float value, string name = "Wheel")
    {
        var w = AddWheel(value, Catcher.Transform.Position, name: name);
        World.RunFrames(2);
        return w;
    }

    /// <summary>A click on the buy button as the UI delivers it: only while the button can be pressed.</summary>
    public bool ClickBuy()
    {
        if (!BuyButton.IsInteractable)
            return false;
        BuyButton.OnClick.Invoke();
        return true;
    }

    /// <summary>Enters the finish with no wheel and waits until the drag-and-drop stage is open.</summary>
    public void OpenDragDrop()
    {
        EnterFinish();
        World.RunSeconds(3.2f);
    }

    public Multiplier? MultiplierIn(int slot) => Slots[slot].Transform.ChildCount > 0
        ? Slots[slot].Transform.GetChild(0).SceneObject.GetComponent<Multiplier>()
        : null;

    public int Stored(int slot) => World.Prefs.GetInt("MultiplierSlot" + slot, 0);

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on the multiplier in one slot, drags it over another object and releases it there.</summary>
    public void Drag(Vector3 from, Vector3 to, int dragFrames = 40)
    {
        var host = World.Host;
        var a = ScreenOf(from);
        var b = ScreenOf(to);
        float h = World.Runtime.Screen.Height;
        host.InputScript = input => input.SetPointer(a, true, h);
        host.Frame();
        host.InputScript = input => input.SetPointer(b, true, h);
        host.RunFrames(dragFrames);
        host.InputScript = input => input.SetPointer(b, false, h);
        host.Frame();
        host.InputScript = null;
        host.Frame();
    }

    public Vector3 SlotPosition(int slot) => Slots[slot].Transform.Position;

    public void Dispose() => World.Dispose();
}
