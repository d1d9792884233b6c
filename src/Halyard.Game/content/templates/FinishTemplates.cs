/*
 * Builds the end section of a level from plain objects, colliders and feedback players, and
 * registers a build delegate for each template under its constant name. BuildFinish fetches the
 * capsule, showcase and multiplier templates by name, so those names have to be registered before
 * it runs. It lays out the run-out, the rack and the two cameras itself and calls BuildBoard,
 * which adds the pegs, slots and merge dressing and calls BuildCard, BuildGrinder and BuildTube.
 * The builders only set up state: they fill the fields of Finish and the other components, and
 * those components act on them during play. Positions are finish-local and derive mostly from the
 * geometry constants.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools;
using Halyard.Tools.DragDrop;

namespace Halyard.Content;

/// <summary>
/// The finish: the capsule run-out along the track, and beside it (on the conveyor's side) the plinko
/// board standing upright facing the runner camera. The conveyor ends at the finish's origin, where the
/// "Finish"-tagged catcher hands the wheels to the rack along the board's top; the rack's trapdoor (the
/// finish line) tilts and the wheels drop between the front glass and the back wall, through pegs,
/// multiplier slots and cards, into the grinders or the tube.
/// </summary>
public static class FinishTemplates
{
    /// <summary>
    /// These strings are the lookup keys: BuildFinish and BuildBoard fetch templates through the
    /// constants, so a key can change here without touching them. The catcher's "Finish" tag is a
    /// separate literal and does not follow this one.
    /// </summary>
    public const string Finish = "Finish";
    public const string Capsule = "Finish Capsule";
    public const string Showcase = "Weapon Showcase";
    public const string Multiplier = "Multiplier";
    public const string GrindBurst = "Grind Burst";

    // Board geometry, finish-local.
    public const float BoardX = -13f;
    /// <summary>
    /// Distance from the board's centre line to the inner face of a side wall. The walls are 0.5
    /// thick and centred 0.25 farther out, so the space between them is 12.6 wide.
    /// </summary>
    public const float BoardHalfWidth = 6.3f;
    /// <summary>
    /// Top and bottom give a height of 13.2 and a centre at -6.2, from which walls, glass, floor
    /// and net are sized. Peg rows, slots, case cover and cards use fixed heights instead, so
    /// moving either edge means checking those by hand.
    /// </summary>
    public const float BoardTop = 0.4f;
    public const float BoardBottom = -12.8f;
    /// <summary>
    /// The back wall's front face lies exactly at GapBack, and the glass's inner face 0.05 in front
    /// of GapFront. Wheels therefore have a 0.55 deep channel, while pegs and dividers are 0.5
    /// deep.
    /// </summary>
    public const float GapFront = -0.45f;
    public const float GapBack = 0.05f;
    /// <summary>
    /// Midway between GapFront and GapBack: (-0.45 + 0.05) / 2 = -0.2. It is written out rather
    /// than computed, so it has to change together with them.
    /// </summary>
    public const float WheelZ = -0.2f;
    /// <summary>
    /// Height of a waiting wheel's centre. The trapdoor hangs 0.6 lower and its upper face ends at
    /// 0.61, so a wheel of radius 0.55 has its underside at 0.65, just clear of it.
    /// </summary>
    public const float RackY = 1.2f;
    /// <summary>
    /// Twelve slots one unit apart reach 5.5 to either side of the middle. With the wheel's radius
    /// that makes 6.05, still inside the half width of 6.3; two more slots would put the outer
    /// wheels into the side walls.
    /// </summary>
    public const int RackSlots = 12;
    /// <summary>
    /// The heights the two cameras aim at. Each camera also takes its own height from its constant,
    /// so changing one shifts the whole view and leaves its tilt as it is.
    /// </summary>
    public const float PlinkoViewY = -3.2f;
    public const float DragViewY = -7.2f;
    public const float UnlockTextY = 3.9f;

    /// <summary>
    /// Without tuning, the finish delegate makes a default GameTuning each time it runs, while the
    /// cards object is captured and read at build time. The finish is registered last because its
    /// builder looks up the names above it.
    /// </summary>
    public static void Register(Runtime rt, CardSettings? cards, GameTuning? tuning = null)
    {
        var t = rt.Templates;
        t.Register(Capsule, _ => BuildCapsule());
        t.Register(Showcase, _ => BuildShowcase());
        t.Register(Multiplier, _ => BuildMultiplier());
        t.Register(GrindBurst, _ => BuildGrindBurst());
        t.Register(Finish, r => BuildFinish(r, cards, tuning ?? new GameTuning()));
    }

    private static SceneObject BuildCapsule()
    {
        var root = new SceneObject("Finish Capsule");
        // The 5 here and the "5" on the label below have to agree, or the capsule shows a wrong
        // figure until something rewrites the text.
        var capsule = root.AddComponent(new FinishCapsule { HP = 5 });
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.3f, 1.8f, 1f), Center = new Vector3(0, 0.9f, 0) });
        var visual = new SceneObject("Visual", root.Transform);
        var body = Shapes.Part("Body", visual.Transform, PrimitiveType.Capsule, new Vector3(0, 0.95f, 0), new Vector3(1.1f, 0.85f, 1.1f), Palette.Lit("Capsule", Palette.CapsuleLow));
        Shapes.Cylinder("Base", visual.Transform, new Vector3(0, 0.08f, 0), 1.2f, 0.16f, Palette.Lit("Capsule Base", Color.FromHex("#312E81")));
        capsule.hpText = Shapes.Label("HP", visual.Transform, new Vector3(0, 1.1f, -0.75f), "5", 0.75f, Color.White);
        capsule.hpText.ReserveChars(NumberText.MaxChars); // a gun's knock writes the hit points into kept characters
        root.AddComponent(new CapsuleLook { Capsule = capsule, Body = body.GetComponent<MeshRenderer>(), Low = Palette.CapsuleLow, High = Palette.CapsuleHigh, MaxHP = 30f });
        capsule.OnBulletHitFeedback = Fx.Child("On Bullet Hit", root.Transform, Fx.Punch(body.Transform, 0.08f, 0.12f), Fx.Sound(SoundNames.HitTick, 0.2f, 0.2f));
        // The hide acts on the root, which also carries this feedback object, so it is listed
        // after the burst and the sound. The burst gets no transform of its own, only an offset
        // that lifts it to the capsule's middle.
        capsule.OnDestroyFeedback = Fx.Child("On Destroy", root.Transform,
            Fx.Burst(Fx.Debris(18, Palette.CapsuleLow, Palette.CapsuleHigh), null, new Vector3(0, 1f, 0)),
            Fx.Sound(SoundNames.CapsuleBreak, 0.7f),
            Fx.Hide(0f, root));
        return root;
    }

    private static SceneObject BuildShowcase()
    {
        var root = new SceneObject("Weapon Showcase");
        Shapes.Cylinder("Podium", root.Transform, new Vector3(0, 0.4f, 0), 3.2f, 0.8f, Palette.Lit("Podium", Color.FromHex("#F8FAFC")));
        Shapes.Cylinder("Podium Ring", root.Transform, new Vector3(0, 0.82f, 0), 3.3f, 0.06f, Palette.Glow("Podium Ring", Palette.Gold, 0.5f));
        // The trophy parts hang on their own pivot so that the spinner turns cup, stem and ball
        // together about one upright axis while the podium stands still. The stem ends 0.85 below
        // the pivot, at height 1.35, so the trophy floats over the podium's top at 0.8.
        var star = new SceneObject("Trophy", root.Transform);
        star.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        Shapes.Cylinder("Cup", star.Transform, new Vector3(0, 0.2f, 0), 1.1f, 1.1f, Palette.Lit("Trophy", Palette.Gold));
        Shapes.Cylinder("Stem", star.Transform, new Vector3(0, -0.55f, 0), 0.3f, 0.6f, Palette.Lit("Trophy Dark", Palette.GoldDark));
        Shapes.Ball("Top", star.Transform, new Vector3(0, 0.9f, 0), 0.45f, Palette.Glow("Trophy Glow", Palette.Gold, 0.6f));
        star.AddComponent(new Spinner { Axis = Vector3.UnitY, DegreesPerSecond = 60f });
        return root;
    }

    /// <summary>
    /// Makes one draggable badge with value 1. Multiplier holds the number, Draggable the feedback
    /// for merging, dropping and refusal, and MultiplierLook gets the badge's renderer and the
    /// colour table. The "x1" text has to match the starting value.
    /// </summary>
    private static SceneObject BuildMultiplier()
    {
        var root = new SceneObject("Multiplier");
        var m = root.AddComponent(new Multiplier { value = 1 });
        var drag = root.AddComponent(new Draggable());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 0.5f, 1.0f), Center = new Vector3(0, 0, 0) });
        // Kinematic and without gravity, so physics does not pull the badge away from where a slot
        // or a drag has put it.
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        // The badge faces the camera: the multiplier sits turned 180° about y in its slot, whose up is the board's normal.
        var badge = Shapes.Cylinder("Badge", root.Transform, Vector3.Zero, 1.3f, 0.25f, Palette.Lit("Multiplier", Color.White));
        Shapes.Cylinder("Rim", root.Transform, new Vector3(0, -0.05f, 0), 1.42f, 0.2f, Palette.Lit("Multiplier Rim", Palette.BoardDark));
        var label = new SceneObject("Text", root.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        m.Text = label.AddComponent(new TextLabel { Text = "x1", Size = 0.7f, Color = Palette.TextDark, OutlineColor = new Color(1, 1, 1, 0.9f) });
        // Index 0 holds the colour for x1 and index 7 the one for x8, so a value's colour is found
        // at value - 1 and the table ends at x8.
        var colors = new Color[8];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Palette.ForMultiplier(i + 1);
        var badgeRenderer = badge.GetComponent<MeshRenderer>();
        _ = badgeRenderer?.Materials; // its own copy now (the look colours it), not at its first frame
        root.AddComponent(new MultiplierLook { Multiplier = m, Badge = badgeRenderer, Colors = colors });
        var sparkle = ParticleBurst.Confetti();
        sparkle.Colors = new[] { Palette.Gold, Color.White, Palette.UiAccent };
        sparkle.Count = 16;
        sparkle.SizeMin = 0.1f;
        sparkle.SizeMax = 0.18f;
        sparkle.EndSize = 0.04f;
        sparkle.LifetimeMin = 0.4f;
        sparkle.LifetimeMax = 0.7f;
        sparkle.Spread = 180f;
        sparkle.Gravity = 4f;
        drag.OnMergeFeedback = Fx.Child("On Merge", root.Transform,
            Fx.Punch(root.Transform, 0.45f, 0.35f), Fx.Sound(SoundNames.MergeChime, 0.8f), Fx.Burst(sparkle, root.Transform), Fx.Haptics(HapticsAction.Vibrate));
        drag.OnDropFeedback = Fx.Child("On Drop", root.Transform, Fx.Punch(root.Transform, 0.12f, 0.15f), Fx.Sound(SoundNames.ButtonClick, 0.5f));
        // The negative amount sends this punch the opposite way to those for merging and dropping,
        // which sets a refusal apart by sight as well as by sound.
        drag.OnRefusedFeedback = Fx.Child("On Refused", root.Transform, Fx.Punch(root.Transform, -0.15f, 0.25f), Fx.Sound(SoundNames.Refuse, 0.7f));
        return root;
    }

    private static SceneObject BuildGrindBurst()
    {
        var root = new SceneObject("Grind Burst");
        var coins = ParticleBurst.Confetti();
        coins.Colors = new[] { Palette.Gold, Palette.GoldDark, Color.White };
        coins.Count = 24;
        // The player sits on the root beside PlayOnStart, so a spawned burst starts by itself and
        // the grinder that holds this template needs no reference to its feedback.
        Fx.Player(root, Fx.Burst(coins), Fx.Sound(SoundNames.Coin, 0.7f));
        root.AddComponent(new PlayOnStart());
        return root;
    }

    private static SceneObject BuildFinish(Runtime rt, CardSettings? cardSettings, GameTuning tuning)
    {
        var root = new SceneObject("Finish");
        // Get runs while the finish is being built, so the three templates have to be registered
        // by then. The remaining fields of this component are filled step by step below and in
        // BuildBoard.
        var finish = root.AddComponent(new Finish
        {
            Capsule = rt.Templates.Get(Capsule),
            WeaponShowcase = rt.Templates.Get(Showcase),
            multiplierTemplate = rt.Templates.Get(Multiplier),
        });
        // The finish trigger: the layout moves it to the end of the run-out (see FinishLayout).
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 3f, 1f), Center = new Vector3(0, 1.5f, 200f) });
        root.AddComponent(new FinishLayout());

        // ---- run-out ----
        var area = new SceneObject("Capsule Area", root.Transform);
        finish.CapsuleArea = area;
        var stopper = new SceneObject("Shoot Stopper", root.Transform);
        stopper.AddComponent(new FinishShootStoper());
        stopper.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 3f, 1f), Center = new Vector3(0, 1.5f, 0) });
        var flag = new SceneObject("High Score Flag", root.Transform);
        flag.Transform.LocalPosition = new Vector3(-3f, 0f, -2f);
        Shapes.Cylinder("Pole", flag.Transform, new Vector3(0, 1.5f, 0), 0.1f, 3f, Palette.Lit("Pole", Color.White));
        Shapes.Box("Cloth", flag.Transform, new Vector3(0.55f, 2.6f, 0), new Vector3(1f, 0.6f, 0.05f), Palette.Glow("Flag", Color.FromHex("#EF4444"), 0.3f));
        Shapes.Label("Best", flag.Transform, new Vector3(0.5f, 3.3f, 0), "BEST", 0.4f, Color.White);
        finish.HighScoreFlag = flag;
        // The flag goes up to y 5 and then back down to y 0, with x kept at the -3 where it
        // stands. Moving the flag's own position means changing these steps too.
        var flagSteps = new PositionStepsEffect { Target = flag.Transform };
        flagSteps.Add(new Vector3(-3, 5, 0), 0.4f);
        flagSteps.Add(new Vector3(-3, 0, 0), 0.35f);
        finish.OnHighScoreFeedback = Fx.Child("On High Score", root.Transform, flagSteps, Fx.Sound(SoundNames.WinFanfare, 0.6f), Fx.Burst(ParticleBurst.Confetti(), flag.Transform, new Vector3(0, 3, 0)));

        // ---- the conveyor's end and the rack ----
        float beltTop = 0.6f;
        var catcher = new SceneObject("Catcher", root.Transform) { Tag = "Finish" };
        // The height is that of a wheel's centre on the belt: 0.6 for the belt's top plus a wheel
        // radius of 0.55 gives 1.15.
        catcher.Transform.LocalPosition = new Vector3(-5f, beltTop + 0.55f, -0.6f);
        catcher.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.4f, 1.6f, 0.6f) });
        Shapes.Box("Belt Stop", catcher.Transform, new Vector3(0, -0.1f, 0.7f), new Vector3(1.6f, 1.2f, 0.2f), Palette.Lit("Belt Stop", Palette.BoardDark));

        // Rack slots fill from the board's middle outwards, so even a few wheels spread across the board.
        var rack = new SceneObject("Rack", root.Transform);
        for (int i = 0; i < RackSlots; i++)
        {
            int step = (i + 1) / 2;
            // Odd indices go left and even ones right, and the added 0.5 makes the row
            // symmetrical. Slots 0 to 3 lie at +0.5, -0.5, +1.5 and -1.5 from the board's middle,
            // and slots 10 and 11 at +5.5 and -5.5. The list keeps this order, so taking slots by
            // index fills from the middle.
            float x = BoardX + (i % 2 == 0 ? step : -step) * 1.0f + 0.5f;
            var slot = new SceneObject($"Rack Slot {i}", rack.Transform);
            slot.Transform.LocalPosition = new Vector3(x, RackY, WheelZ);
            finish.slotList.Add(slot.Transform);
        }
        var line = new SceneObject("Finish Line", root.Transform);
        line.Transform.LocalPosition = new Vector3(BoardX, RackY - 0.6f, GapFront - 0.25f);
        // The door is shifted back by half its depth, so the parent's origin lies on its front
        // edge. Turning the finish line about x therefore swings the door about that edge instead
        // of about its centre.
        Shapes.Box("Trapdoor", line.Transform, new Vector3(0, -0.05f, (GapBack - GapFront + 0.5f) * 0.5f), new Vector3(BoardHalfWidth * 2f + 0.6f, 0.12f, GapBack - GapFront + 0.5f), Palette.Lit("Trapdoor", Color.FromHex("#F8FAFC")));
        for (int i = 0; i < 12; i++)
            Shapes.Box("Checker", line.Transform, new Vector3(-BoardHalfWidth + 0.55f + i * 1.05f, 0.02f, 0.1f), new Vector3(0.5f, 0.02f, 0.2f), Palette.Unlit("Checker", i % 2 == 0 ? Palette.TextDark : Color.White));
        finish.finishLine = line.Transform;

        // Needs the Finish component created above, because it adds the upper collider, the slots,
        // the case cover, the tutorial finger and the unlock text to it.
        BuildBoard(rt, root, finish, cardSettings, tuning);

        // ---- camera rigs ----
        // The plinko view puts the level-end bar near the screen's bottom and leaves the sky above the
        // rack for the HUD, the wheels' values and the unlock message. The camera reaches it over the
        // scenery (the run-out, the raised conveyor, the board's frame), never through it.
        var plinko = new SceneObject("Plinko Camera", root.Transform);
        plinko.Transform.LocalPosition = new Vector3(BoardX, PlinkoViewY + 0.8f, -21.5f);
        // The position has to be set before LookAt, which turns the camera from where it stands.
        // TransformPoint changes the finish-local target to world space. The camera stands 0.8
        // above its target at a distance of 21.5, which tilts it down by about 2 degrees.
        plinko.Transform.LookAt(root.Transform.TransformPoint(new Vector3(BoardX, PlinkoViewY, 0)));
        plinko.AddComponent(new CameraRig { Priority = 10, FieldOfView = 60f, BlendTime = 1.6f, ArcHeight = 12f });
        // Both cameras start switched off and are handed to Finish, so neither takes the view
        // until it is activated. The drag camera carries the higher priority, 20 against 10.
        plinko.SetActive(false);
        finish.plinkoCam = plinko;
        var drag = new SceneObject("Drag Drop Camera", root.Transform);
        // Framed so that the level-end bar stays above the buy and apply buttons at the screen's bottom.
        drag.Transform.LocalPosition = new Vector3(BoardX, DragViewY + 0.4f, -21.5f);
        drag.Transform.LookAt(root.Transform.TransformPoint(new Vector3(BoardX, DragViewY, 0)));
        drag.AddComponent(new CameraRig { Priority = 20, FieldOfView = 58f, BlendTime = 1.0f });
        drag.SetActive(false);
        finish.dragDropCam = drag;
        return root;
    }

    private static void BuildBoard(Runtime rt, SceneObject root, Finish finish, CardSettings? cardSettings, GameTuning tuning)
    {
        var board = new SceneObject("Plinko Board", root.Transform);
        board.AddComponent(new PlinkoController());
        float w = BoardHalfWidth, top = BoardTop, bottom = BoardBottom;
        float h = top - bottom, cy = (top + bottom) * 0.5f;
        var boardMat = Palette.Lit("Board", Palette.Board);
        var frameMat = Palette.Lit("Board Frame", Palette.BoardDark);
        var pegMat = Palette.Glow("Peg", Palette.Peg, 0.15f);

        var net = new SceneObject("Safety Net", board.Transform);
        net.Transform.LocalPosition = new Vector3(BoardX, cy, WheelZ);
        // The volume is larger than the board: 14.1 wide against 12.6, and 18.2 high against 13.2.
        // It reaches from y -15.3 to 2.9, so wheels waiting on the rack at 1.2 are inside it as
        // well.
        net.AddComponent(new PlinkoSafetyNet { size = new Vector3(w * 2f + 1.5f, h + 5f, 4f) });

        // Back wall, frame and the front glass (the upper collider, switched off for the merge stage).
        var back = Shapes.Box("Back Wall", board.Transform, new Vector3(BoardX, cy, GapBack + 0.15f), new Vector3(w * 2f + 0.8f, h + 1.2f, 0.3f), boardMat);
        back.AddComponent(new BoxCollider());
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = Shapes.Box("Side Wall", board.Transform, new Vector3(BoardX + side * (w + 0.25f), cy, (GapFront + GapBack) * 0.5f), new Vector3(0.5f, h + 1.2f, GapBack - GapFront + 0.6f), frameMat);
            wall.AddComponent(new BoxCollider());
        }
        var floor = Shapes.Box("Floor", board.Transform, new Vector3(BoardX, bottom - 0.25f, (GapFront + GapBack) * 0.5f), new Vector3(w * 2f + 1f, 0.5f, GapBack - GapFront + 0.6f), frameMat);
        floor.AddComponent(new BoxCollider());
        // The glass runs from y -0.3 down past the floor's upper face, while the back wall rises
        // to 1.0. The opening above the glass lies below the trapdoor, where the wheels come in.
        var glass = Shapes.Box("Glass", board.Transform, new Vector3(BoardX, cy - 0.4f, GapFront - 0.1f), new Vector3(w * 2f, h - 0.6f, 0.1f), Palette.Transparent("Glass", Palette.Glass));
        finish.UpCollider = glass.AddComponent(new BoxCollider());

        // Pegs in staggered rows, 1.9 apart so a wheel (1.1 across) fits between two; each spans the gap's depth.
        // The rows are centred and keep more than a wheel's width from the side walls, or a wheel wedges there.
        float[] pegRows = { -1.7f, -3.0f, -5.4f, -7.9f };
        const float pegSpacing = 1.9f, wallClearance = 1.35f;
        for (int r = 0; r < pegRows.Length; r++)
        {
            // Odd rows are shifted by half the spacing, which puts their pegs under the gaps of
            // the even rows.
            float offset = r % 2 == 0 ? 0f : pegSpacing * 0.5f;
            float reach = w - wallClearance;
            // The start is the leftmost position on this row's grid that is still within reach,
            // here 6.3 - 1.35 = 4.95. Even rows get five pegs from -3.8 to 3.8, odd rows six from
            // -4.75 to 4.75. The 0.001 keeps a last peg lying exactly on the limit from being lost
            // to rounding as x adds up.
            for (float x = offset - MathF.Floor((reach + offset) / pegSpacing) * pegSpacing; x <= reach + 0.001f; x += pegSpacing)
            {
                var peg = Shapes.Empty("Peg", board.Transform, new Vector3(BoardX + x, pegRows[r], WheelZ));
                var pin = Shapes.Cylinder("Pin", peg.Transform, Vector3.Zero, 0.34f, GapBack - GapFront, pegMat, new Vector3(90, 0, 0));
                // Turned by 45 degrees, the square collider stands on its edge, so a wheel slides
                // off to one side instead of coming to rest on a flat top. The round pin looks the
                // same either way.
                peg.Transform.LocalRotation = MathX.Euler(0, 0, 45);
                peg.AddComponent(new BoxCollider { Size = new Vector3(0.26f, 0.26f, GapBack - GapFront) });
                peg.AddComponent(new PlinkoNodeHelper());
                Fx.Player(peg, Fx.Flash(Palette.UiAccent, 0.25f, pin.GetComponent<MeshRenderer>()!), Fx.Sound(SoundNames.HitTick, 0.15f, 0.3f));
            }
        }

        // Multiplier slots in the wheels' path: row A holds slots 0 to 4, row B 5 to 8.
        var snap = new SceneObject("Snap Plane", board.Transform);
        // Lies at the slots' depth and has their rotation, so a badge dragged over this plane is
        // already level with the slots and turned like them.
        snap.Transform.LocalPosition = new Vector3(BoardX, -5.5f, WheelZ - 0.2f);
        snap.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        snap.AddComponent(new SnapPlane());
        // Counts on across both rows, so a slot's slotIndex is also its position in
        // finish.multiplierSlots. Anything that inserts or reorders slots has to keep the two
        // equal.
        int index = 0;
        var slotMat = Palette.Transparent("Slot", new Color(1, 1, 1, 0.22f));
        foreach (var (y, xs) in new[] { (-4.15f, new[] { -5.0f, -2.5f, 0f, 2.5f, 5.0f }), (-6.65f, new[] { -3.75f, -1.25f, 1.25f, 3.75f }) })
        {
            foreach (float x in xs)
            {
                var slotObj = new SceneObject($"Multiplier Slot {index}", board.Transform);
                slotObj.Transform.LocalPosition = new Vector3(BoardX + x, y, WheelZ - 0.2f);
                slotObj.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
                slotObj.AddComponent(new PlinkoMultiplierSlot { slotIndex = index, multiplierTemplate = rt.Templates.Get(Multiplier) });
                slotObj.AddComponent(new SnapArea());
                slotObj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 0.4f, 1.1f) });
                // The socket is the slot's look, beside it rather than under it: a slot with a child counts as taken.
                Shapes.Cylinder("Socket", board.Transform, new Vector3(BoardX + x, y, WheelZ), 1.45f, 0.05f, slotMat, new Vector3(-90, 0, 0));
                finish.multiplierSlots.Add(slotObj.Transform);
                index++;
            }
        }
        // Index 2 is the middle slot of the upper row, at x 0. It depends on the order in which
        // the loop above adds the slots.
        finish.tutorialSlot = finish.multiplierSlots[2];

        // Cards in a row below the slots: a wheel passing through one adds its value to it once, then rolls on to the bottom.
        var cards = cardSettings?.Cards ?? new List<CardSettings.Card>();
        for (int i = 0; i < cards.Count; i++)
        {
            // Spreads the card centres evenly from -5.4 to 5.4: four cards land at -5.4, -1.8, 1.8
            // and 5.4. Math.Max avoids a division by zero for a single card, which then stands at
            // the left end. Eight cards are 1.54 apart; with nine it is 1.35, and the 1.5 wide
            // panels overlap.
            float x = -w + 0.9f + i * ((w * 2f - 1.8f) / Math.Max(1, cards.Count - 1));
            BuildCard(board.Transform, cards[i], new Vector3(BoardX + x, -9.6f, WheelZ));
        }

        // The bottom: grinders at both sides, the tube in the middle, dividers between.
        foreach (float side in new[] { -1f, 1f })
            BuildGrinder(rt, board.Transform, new Vector3(BoardX + side * 3.9f, bottom + 0.8f, WheelZ), 4.2f);
        // The dividers fill the space between the tube and the grinders. Their outer faces lie at
        // 1.69 and each grinder starts at 1.8 (3.9 minus half of 4.2), while the tube's trigger
        // ends at 1.3, inside the inner faces at 1.51.
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            var divider = Shapes.Box("Divider", board.Transform, new Vector3(BoardX + x, bottom + 1.1f, WheelZ), new Vector3(0.18f, 2.2f, GapBack - GapFront), frameMat);
            divider.AddComponent(new BoxCollider());
        }
        BuildTube(board.Transform, new Vector3(BoardX, bottom + 0.9f, WheelZ), tuning);

        // Merge stage dressing: the case cover frames the slots; the tutorial finger; the unlock message.
        var cover = new SceneObject("Case Cover", board.Transform);
        Shapes.Box("Cover Top", cover.Transform, new Vector3(BoardX, -2.9f, GapFront - 0.15f), new Vector3(w * 2f, 0.25f, 0.1f), Palette.Glow("Cover", Palette.UiAccent, 0.4f));
        Shapes.Box("Cover Bottom", cover.Transform, new Vector3(BoardX, -7.9f, GapFront - 0.15f), new Vector3(w * 2f, 0.25f, 0.1f), Palette.Glow("Cover", Palette.UiAccent, 0.4f));
        cover.SetActive(false);
        finish.caseCover = cover;

        var fingerObj = new SceneObject("Tutorial Finger", board.Transform);
        // The sprite service is looked up while the board is being built, so it has to be
        // available by then, not merely when the finger is first shown.
        fingerObj.AddComponent(new SpriteRenderer { Sprite = rt.Service<NamedAssets<Sprite>>().Get("Hand"), Size = new Vector2(1.4f, 1.4f), Billboard = true });
        finish.tutorialFinger = fingerObj.AddComponent(new TutorialFinger());
        fingerObj.SetActive(false);

        var unlocked = new SceneObject("Unlocked Text", board.Transform);
        // Above the rack, clear of the board and the payouts; it fades after a few seconds.
        unlocked.Transform.LocalPosition = new Vector3(BoardX, UnlockTextY, GapFront - 0.4f);
        finish.unlockedText = unlocked.AddComponent(new TextLabel { Text = "", Size = 0.9f, Color = Palette.UiAccent });
        unlocked.AddComponent(new FadeAway { Label = finish.unlockedText, Delay = 3f, Duration = 0.6f });
        unlocked.SetActive(false);
    }

    private static void BuildCard(Transform parent, CardSettings.Card settings, Vector3 position)
    {
        var o = new SceneObject($"Card {settings.Type}", parent);
        o.Transform.LocalPosition = position;
        // The two value lists are copied, so a card that changes its lists leaves the shared
        // settings alone. Both lists have to be present in the settings, since copying a null list
        // throws.
        var card = o.AddComponent(new CardController
        {
            cardType = settings.Type,
            unlockLevel = settings.UnlockLevel,
            levelUpValue = settings.LevelUpValue,
            fireRateValues = new List<float>(settings.FireRateValues),
            fireRangeValues = new List<float>(settings.FireRangeValues),
            maxLevel = settings.Ceiling,
        });
        card.Collider = o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.0f, 0.9f, 1.2f) });
        // The camera looks along +z, so a smaller z is nearer to it: panel at 0.2, icon, level
        // text and bar at 0.1, lock shade at 0.05 and lock text at -0.1. The panel's rear face
        // ends 0.02 in front of the back wall.
        Shapes.Box("Panel", o.Transform, new Vector3(0, 0, 0.2f), new Vector3(1.5f, 1.9f, 0.06f), Palette.Lit("Card", Color.FromHex("#F8FAFC")));
        var icon = new SceneObject("Icon", o.Transform);
        icon.Transform.LocalPosition = new Vector3(0, 0.25f, 0.1f);
        card.cardSprite = icon.AddComponent(new SpriteRenderer { Size = new Vector2(1.0f, 1.0f), Billboard = false });
        card.lvlText = Shapes.Label("Level", o.Transform, new Vector3(0, -0.55f, 0.1f), "Lvl-1", 0.36f, Palette.TextDark);
        card.lvlText.OutlineColor = new Color(1, 1, 1, 0.8f);
        var bar = new SceneObject("Fill", o.Transform);
        bar.Transform.LocalPosition = new Vector3(0, -0.85f, 0.1f);
        // The size sits on the parent, so back and fill are unit boxes and a full bar has an x
        // scale of 1. The fill's offset of -0.2 shrinks with the parent to 0.01, just enough to
        // put it in front of the back.
        bar.Transform.LocalScale = new Vector3(1.3f, 0.14f, 0.05f);
        Shapes.Box("Back", bar.Transform, Vector3.Zero, Vector3.One, Palette.Lit("Card Bar Back", Color.FromHex("#CBD5E1")));
        var fill = Shapes.Box("Value", bar.Transform, new Vector3(0, 0, -0.2f), new Vector3(1f, 1.05f, 1f), Palette.Glow("Card Bar", Palette.UiGood, 0.3f));
        card.progressBar = bar.AddComponent(new ProgressBar { Fill = fill.Transform });
        var mask = new SceneObject("Lock", o.Transform);
        Shapes.Box("Shade", mask.Transform, new Vector3(0, 0, 0.05f), new Vector3(1.55f, 1.95f, 0.06f), Palette.Transparent("Lock Shade", new Color(0.1f, 0.12f, 0.2f, 0.8f)));
        card.lockText = Shapes.Label("Unlock", mask.Transform, new Vector3(0, 0, -0.1f), "Lvl-1", 0.42f, Color.White);
        card.mask = mask;
        card.feedBack = Fx.Player(o, Fx.Punch(o.Transform, 0.15f, 0.25f), Fx.Sound(SoundNames.CardLevelUp, 0.6f));
        // Sits on the card and not on the text, because its target, the level text, is what gets
        // hidden while the lock is shown.
        o.AddComponent(new HideWhileActive { Other = mask, Target = card.lvlText.SceneObject });
    }

    private static void BuildGrinder(Runtime rt, Transform parent, Vector3 position, float width)
    {
        var o = new SceneObject("Grinder", parent);
        o.Transform.LocalPosition = position;
        // Drum, teeth, collider and PlinkoGrinder share this child, so they turn as one, while the
        // outer object keeps the grinder's place and stays upright.
        var spin = new SceneObject("Rotor", o.Transform);
        var grinder = spin.AddComponent(new PlinkoGrinder { grindParticle = rt.Templates.Get(GrindBurst) });
        Shapes.Cylinder("Drum", spin.Transform, Vector3.Zero, 1.0f, width, Palette.Lit("Grinder", Palette.Grinder), new Vector3(0, 0, 90));
        for (int i = 0; i < 6; i++)
        {
            // Each tooth hangs on a pivot at the drum's centre, turned by a further 60 degrees, so
            // its fixed offset of 0.55 puts six teeth evenly round the drum. Each reaches from
            // 0.44 to 0.66, slightly sunk into the drum's radius of 0.5.
            var tooth = new SceneObject("Teeth", spin.Transform);
            tooth.Transform.LocalRotation = MathX.Euler(i * 60f, 0, 0);
            Shapes.Box("Tooth", tooth.Transform, new Vector3(0, 0.55f, 0), new Vector3(width, 0.22f, 0.22f), Palette.Lit("Grinder Tooth", Color.FromHex("#9A3412")));
        }
        spin.AddComponent(new BoxCollider { Size = new Vector3(width, 1.2f, 1.2f) });
        // The player and its sparks belong to the outer object, so the sparks keep rising from
        // above the drum whatever the rotor's angle.
        grinder.OnWheelHit = Fx.Player(o, Fx.Sound(SoundNames.GrinderBuzz, 0.7f), Fx.Shake(0.12f, 0.2f), Fx.Burst(Fx.Sparks(Palette.Grinder, 12), o.Transform, new Vector3(0, 0.6f, 0)));
    }

    private static void BuildTube(Transform parent, Vector3 mouth, GameTuning tuning)
    {
        var o = new SceneObject("Tube", parent);
        var tube = o.AddComponent(new PlinkoTube());
        o.Transform.LocalPosition = mouth;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.6f, 0.8f, 1.2f), Center = new Vector3(0, 0.1f, 0) });
        var pathObj = new SceneObject("Tube Path", parent);
        pathObj.Transform.LocalPosition = mouth;
        var path = pathObj.AddComponent(new Spline { AutoTangents = true });
        // The points are relative to the path object, which stands at the mouth: the path starts
        // 0.3 above it and runs down and towards the camera, out through the front of the board.
        path.SetPoints(new[]
        {
            new SplinePoint(new Vector3(0, 0.3f, 0)),
            new SplinePoint(new Vector3(0, -0.5f, -0.8f)),
            new SplinePoint(new Vector3(0, -1.1f, -1.6f)),
        }, SplineSpace.Local);
        tube.Path = path;
        var glass = Palette.Transparent("Tube Glass", Palette.Tube.WithAlpha(0.55f));
        // Eleven rings at p = 0, 0.1 and so on up to 1, so both ends of the path get one. The path
        // evaluates in world space, which is why the rings set Position and Rotation and why the
        // path object has to be placed first.
        for (int i = 0; i <= 10; i++)
        {
            float p = i / 10f;
            var seg = new SceneObject("Tube Ring", pathObj.Transform);
            seg.Transform.Position = path.EvaluatePosition(p);
            seg.Transform.Rotation = MathX.LookRotation(path.EvaluateDirection(p), Vector3.UnitY);
            seg.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1.2f);
            seg.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Torus, SharedMaterials = new[] { glass } });
        }

        var endObj = new SceneObject("Level End", parent);
        // Placed 0.4 below and 0.4 in front of the path's last point, so a wheel leaving the tube
        // comes out just above the bar.
        endObj.Transform.LocalPosition = mouth + new Vector3(0f, -1.5f, -2.0f);
        var levelEnd = endObj.AddComponent(new PlinkoLevelEndObject
        {
            levelUpValue = tuning.LevelEndTarget,
            levelUpGrowth = tuning.LevelEndTargetGrowth,
            rewardPerLevel = tuning.LevelEndReward,
        });
        var bar = new SceneObject("Bar", endObj.Transform);
        // Scaled on the parent as in BuildCard, which lets ProgressBar work on a fill of unit
        // width. The fill's offset of -0.3 becomes 0.06 towards the camera.
        bar.Transform.LocalScale = new Vector3(6f, 0.55f, 0.2f);
        Shapes.Box("Back", bar.Transform, Vector3.Zero, Vector3.One, Palette.Lit("Level Bar Back", Palette.BoardDark));
        var fill = Shapes.Box("Value", bar.Transform, new Vector3(0, 0, -0.3f), new Vector3(1f, 0.8f, 1f), Palette.Glow("Level Bar", Palette.Tube, 0.5f));
        levelEnd.progressBar = bar.AddComponent(new ProgressBar { Fill = fill.Transform });
        // The bar's label names what a full bar pays; the bonus text pops up above the bar when it fills.
        levelEnd.rewardText = Shapes.Label("Label", endObj.Transform, new Vector3(0, 0f, -0.35f), "LEVEL END", 0.36f, Color.White);
        var bonus = Shapes.Label("Bonus", endObj.Transform, new Vector3(0, 1.1f, -0.5f), "", 0.8f, Palette.Gold);
        bonus.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 1f);
        levelEnd.bonusText = bonus;
        // Hidden until a reward is paid, and without text until then. The reward feedback below
        // punches this same label.
        bonus.SceneObject.SetActive(false);
        levelEnd.onReward = Fx.Player(endObj, Fx.Punch(bonus.Transform, 0.3f, 0.4f), Fx.Sound(SoundNames.Coin, 0.9f));
        // A second player on a child object, so filling the bar and paying the reward can each
        // play without sharing one player.
        levelEnd.fillFeedback = Fx.Child("On Fill", endObj.Transform, Fx.Punch(bar.Transform, 0.25f, 0.3f), Fx.Sound(SoundNames.CardLevelUp, 0.5f),
            Fx.Flash(Palette.UiAccent, 0.3f, fill.GetComponent<MeshRenderer>()!), Fx.Burst(Fx.Sparks(Palette.Tube, 12), bar.Transform));
    }
}
