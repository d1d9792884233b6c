using System.Collections;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner.Player;
using Halyard.Tools.DragDrop;
using Halyard.Tools.LevelEditor;

namespace Halyard.Runner;

/// <summary>
/// The conductor of the finish: racks the wheels that arrive, stops the vehicle when it arrives,
/// tilts the finish line so the wheels roll into the plinko board, opens the drag-and-drop stage when
/// every wheel is gone, and places newly bought multipliers into the board's slots. Its parameters lay
/// out the capsule rows of the run-out.
/// </summary>
public sealed class Finish : Component, ILevelObject
{
    public sealed class Params
    {
        public float DistanceBetweenCapsules = 7f;
        public int Length = 20;
        public int InitialPosition = 15;
        public int InitialHP = 5;

        /// <summary>A run-out beyond what a level can hold is cut down, and a spacing that is not a number falls back, with a log line.</summary>
        internal void Check(ValueCheck check)
        {
            DistanceBetweenCapsules = check.Number(DistanceBetweenCapsules, nameof(DistanceBetweenCapsules), new Params().DistanceBetweenCapsules, 0f, 1000f);
            Length = check.Whole(Length, nameof(Length), 0, MaxRows);
            InitialPosition = check.Whole(InitialPosition, nameof(InitialPosition), -10_000, 10_000);
            InitialHP = check.Whole(InitialHP, nameof(InitialHP), 0, 1_000_000);
        }
    }

    /// <summary>Most capsule rows of a run-out (three capsules each).</summary>
    public const int MaxRows = 100;

    private Spline? _mapSline;
    public SceneObject? HighScoreFlag;
    public ObjectTemplate? Capsule;
    public SceneObject? CapsuleArea;
    public ObjectTemplate? WeaponShowcase;
    public FeedbackPlayer? OnHighScoreFeedback;
    public Collider? UpCollider;
    public SceneObject? plinkoCam;
    public SceneObject? dragDropCam;
    public Transform? finishLine;
    public SceneObject? caseCover;
    public ObjectTemplate? multiplierTemplate;
    public TutorialFinger? tutorialFinger;
    public Transform? tutorialSlot;
    public TextLabel? unlockedText;
    public List<Transform> slotList = new();
    public List<Transform> wheels = new();
    public List<Transform> multiplierSlots = new();
    private int tutorialFingerBuyCount;
    private bool finishLineRotating;
    private bool dragDropOpening;
    private bool wheelsReleased;
    private bool lastBuyPlaced;
    public Params Data = new();

    public Spline? MapSpline
    {
        get => Partner.Live(ref _mapSline, this, static c => c.FindFirst<Enviroment>()?.MapSpline);
        set => _mapSline = value;
    }

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.Check(new ValueCheck($"Finish '{Name}'", Log));
    }

    public bool FinishLineRotating => finishLineRotating;

    /// <summary>True once the tilted finish line has let the racked wheels go.</summary>
    public bool WheelsReleased => wheelsReleased;

    /// <summary>Multipliers the pool holds beyond the board's slots: a merged one goes back only at the end of its frame.</summary>
    public const int MultipliersAhead = 2;

    protected override void Start()
    {
        // Every slot can be filled by buying, so the pool holds as many from the load: a purchase builds nothing.
        ObjectPool.For(Scene).Prewarm(multiplierTemplate, multiplierSlots.Count + MultipliersAhead);
        foreach (var slot in multiplierSlots)
            slot.ReserveChildren(1);
        // Room for a wheel in every rack slot, and for all of them in the racked lists, so racking one makes nothing.
        foreach (var slot in slotList)
            slot.ReserveChildren(1);
        wheels.EnsureCapacity(slotList.Count);
        releasing.EnsureCapacity(slotList.Count);
        // Room for the cards the tilt checks, and the routines of the tilt and the drag-and-drop stage's opening.
        SceneObject.GetComponentsInChildren(cards);
        cards.Clear();
        Scene.Routines.Reserve(2);
        TrimSpline();
        CORE.UIOrNull?.buyButton?.GetComponent<UIButton>()?.OnClick.AddListener(AddMultipler);
        // The level's parameters are in by now (they load between creation and start), so the run-out is laid out here.
        SetFinishCapsules();
        SetShowCase();
        SetFlag();
        // Read now: a new high score only sets the flag's destinations again, with nothing made.
        OnHighScoreFeedback?.Initialize();
    }

    /// <summary>Moves the map spline's second point onto the finish's z, so everything riding it stops here.</summary>
    private void TrimSpline()
    {
        var spline = MapSpline;
        if (spline == null)
            return;
        var points = spline.GetPoints(SplineSpace.World);
        if (points.Length < 2)
        {
            Log.Error("The map spline needs at least two points to end at the finish.");
            return;
        }
        // The point's handles move with it, so the last segment stays straight.
        spline.SetPointPosition(1, new Vector3(0f, 0f, Transform.Position.Z), SplineSpace.World);
    }

    private void SetFinishCapsules()
    {
        if (CapsuleArea == null || Capsule == null)
            return;
        for (int i = 0; i < Data.Length; i++)
            for (int j = 0; j < 3; j++)
            {
                var obj = Instantiate(Capsule, CapsuleArea.Transform);
                if (obj == null)
                    continue;
                float x = -2f + 4f * MathF.Min(1f, j * 0.5f);
                obj.Transform.LocalPosition = new Vector3(x, 0f, Data.DistanceBetweenCapsules * i + Data.InitialPosition);
                var capsule = obj.GetComponent<FinishCapsule>();
                if (capsule != null)
                    capsule.HP = Data.InitialHP + i;
            }
    }

    private void SetShowCase()
    {
        var obj = WeaponShowcase != null ? Instantiate(WeaponShowcase, Transform) : null;
        if (obj != null)
            obj.Transform.LocalPosition = new Vector3(0f, 0f, Data.DistanceBetweenCapsules * Data.Length + Data.InitialPosition + 10f);
        TrimSpline();
    }

    private void SetFlag()
    {
        float hs = CORE.DATA.HighScore;
        if (hs > 0f && HighScoreFlag != null)
            HighScoreFlag.Transform.LocalPosition = new Vector3(-3f, 0f, hs);
    }

    /// <summary>Records a new best distance past the finish line and plays the flag's feedback.</summary>
    public void OnHighScore()
    {
        var player = FindFirst<PlayerSM>();
        if (player == null)
            return;
        float z = Transform.InverseTransformPoint(player.Transform.Position).Z;
        int d = (int)z;
        if (!(CORE.DATA.HighScore < d))
            return;
        CORE.DATA.HighScore = d;
        if (OnHighScoreFeedback != null)
        {
            // The first two position steps of the feedback's effects, in order, walked where they are (no list made).
            var up = new Vector3(-3f, 5f, d);
            int n = 0;
            foreach (var e in OnHighScoreFeedback.Effects)
            {
                if (e is not PositionStepsEffect p)
                    continue;
                foreach (var step in p.Steps)
                {
                    if (n == 0) step.Destination = up;
                    else if (n == 1) step.Destination = up.EditValues(null, 0f, null);
                    n++;
                }
            }
            OnHighScoreFeedback.Initialize();
            OnHighScoreFeedback.Play();
        }
    }

    /// <summary>
    /// Takes an arriving wheel into the first free rack slot; a wheel that finds none is not taken. A wheel
    /// is racked once (a second touch of the catcher would list it twice, and the board would wait for it
    /// forever). One that arrives after the tilt rolls on into the board as soon as it has settled.
    /// </summary>
    public void GetWheel(Transform wheel)
    {
        if (wheels.Contains(wheel))
            return;
        Transform? free = null;
        foreach (var slot in slotList)
            if (slot.ChildCount == 0) { free = slot; break; }
        if (free == null)
            return;
        wheel.KillTweens();
        wheel.SetParent(free, true);
        // Neighbouring rack slots alternate between two label rows (slots fill outwards from the middle).
        wheel.SceneObject.GetComponent<WheelController>()?.SetRackRow((slotList.IndexOf(free) + 1) / 2 % 2);
        wheel.ScaleTo(1f, 0.2f);
        var settle = wheel.LocalMoveTo(Vector3.Zero, 0.3f);
        wheel.RotateTo(new Vector3(90f, 0f, 0f), 0.3f);
        wheels.Add(wheel);
        if (wheelsReleased)
            ReleaseWhenSettled(settle, wheel);
    }

    // Its own method: a lambda over the wheel in GetWheel would make its closure on every call, released or not.
    private static void ReleaseWhenSettled(Tweener settle, Transform wheel) => settle.OnComplete(() => Release(wheel));

    protected override void OnTriggerEnter(Collider other) => OnPlayerHit(other);

    private void OnPlayerHit(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerSM>();
        if (player != null)
            EnterFinish(player);
    }

    /// <summary>
    /// The finish sequence, when the vehicle enters the finish's trigger: plinko camera on, HUD bar and skills
    /// hidden, the vehicle stopped, and (once) the finish line's tilt.
    /// </summary>
    public void EnterFinish(PlayerSM player)
    {
        plinkoCam?.SetActive(true);
        CORE.UIOrNull?.slider?.SceneObject.SetActive(false);
        CORE.UIOrNull?.skillTree?.SceneObject.SetActive(false);
        player.ChangeState(player.NewDie());
        if (!finishLineRotating)
        {
            finishLineRotating = true;
            RunRoutine(rotateFinishLine.Again());
        }
    }

    // Made with the finish: entering it makes no routine. Two seconds after the finish is entered: the
    // cards' unlock check and the finish line's tilt, which lets the wheels go.
    private readonly Delayed rotateFinishLine;

    /// <summary>A kept routine body: something now (if any), then something else after a wait.</summary>
    private sealed class Delayed : RoutineBody
    {
        private readonly WaitForSeconds wait;
        private readonly Action? now;
        private readonly Action then;
        private bool waited;

        public Delayed(float seconds, Action? now, Action then)
        {
            wait = new WaitForSeconds(seconds);
            this.now = now;
            this.then = then;
        }

        public Delayed Again()
        {
            waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                now?.Invoke();
                Current = wait;
                return true;
            }
            then();
            return false;
        }
    }

    private void RotateFinishLine()
    {
        cards.Clear();
        SceneObject.GetComponentsInChildren(cards);
        foreach (var card in cards)
            card.CheckCard();
        cards.Clear();
        if (finishLine != null)
            finishLine.LocalRotateTo(new Vector3(45f, 0f, 0f), 1f).OnComplete(releaseWheels);
        else
            ReleaseWheels();
        CheckWheelList();
    }

    // Kept (made at the level's load), so the tilt of the finish line makes no list or callback on the board.
    private readonly List<CardController> cards = new();
    private readonly Action releaseWheels;

    public Finish()
    {
        releaseWheels = ReleaseWheels;
        rotateFinishLine = new Delayed(2f, null, RotateFinishLine);
        openDragDrop = new Delayed(1f, () => dragDropCam?.SetActive(true), OpenDragDrop);
    }

    private void ReleaseWheels()
    {
        wheelsReleased = true;
        // A kept copy (a release could change the list).
        releasing.Clear();
        releasing.AddRange(wheels);
        foreach (var wheel in releasing)
            Release(wheel);
        releasing.Clear();
    }

    private readonly List<Transform> releasing = new();

    /// <summary>Lets one racked wheel go: off the rack, frictionless, falling, turning only about z.</summary>
    private static void Release(Transform wheel)
    {
        if (wheel.SceneObject.IsDestroyed)
            return;
        wheel.SetParent(null, true);
        var w = wheel.SceneObject.GetComponent<WheelController>();
        w?.SetRackRow(-1);
        w?.SetZeroFricion();
        var rb = w?.rb ?? wheel.SceneObject.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        }
    }

    /// <summary>Opens the drag-and-drop stage once no wheel is left (once per finish: late calls change nothing).</summary>
    public void CheckWheelList()
    {
        if (wheels.Count == 0 && !dragDropOpening)
        {
            dragDropOpening = true;
            RunRoutine(openDragDrop.Again());
        }
    }

    // Made with the finish: the board's last wheel opens the stage without making a routine. The
    // drag-and-drop stage's opening: its camera at once, the rest a second later.
    private readonly Delayed openDragDrop;

    private void OpenDragDrop()
    {
        if (UpCollider != null)
            UpCollider.Enabled = false;
        caseCover?.SetActive(true);
        if (CORE.DATA.TutorialFinished)
            CORE.UIOrNull?.applyButton?.SetActive(true);
        CORE.UIOrNull?.buyButton?.SetActive(true);
        if (!CORE.DATA.TutorialFinished)
        {
            CORE.UIOrNull?.buyButtonFinger?.SetActive(true);
            ResumeTutorial();
        }
    }

    /// <summary>The multipliers sitting in the board's slots, in slot order.</summary>
    public List<Multiplier> BoardMultipliers()
    {
        var list = new List<Multiplier>();
        foreach (var slot in multiplierSlots)
        {
            var m = slot.SceneObject.GetComponentInChildren<Multiplier>();
            if (m != null && !m.SceneObject.IsDestroyed)
                list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// True while the unfinished tutorial cannot go on without another purchase: nothing merged yet and
    /// fewer than two multipliers of 1 to merge. The buy button gives such a purchase for free.
    /// </summary>
    public bool TutorialNeedsPurchase
    {
        get
        {
            if (CORE.DATA.TutorialFinished || CORE.DATA.merged)
                return false;
            int ones = 0;
            foreach (var m in BoardMultipliers())
            {
                if (m.value >= 2)
                    return false;
                if (m.value == 1)
                    ones++;
            }
            return ones < 2;
        }
    }

    /// <summary>
    /// Picks the tutorial up where an earlier scene left it, from what the board holds (the merged flag
    /// lives only as long as a scene): a multiplier of 2 or more counts as merged, so the finger points
    /// from it to the tutorial slot; multipliers of 1 bought before count as this visit's purchases.
    /// </summary>
    private void ResumeTutorial()
    {
        var board = BoardMultipliers();
        var merged = board.FirstOrDefault(m => m.value >= 2);
        if (merged != null)
        {
            CORE.DATA.merged = true;
            tutorialFingerBuyCount = 2;
            CORE.UIOrNull?.buyButtonFinger?.SetActive(false);
            tutorialFinger?.SceneObject.SetActive(true);
            AfterMergeTutorial(merged.Transform);
            return;
        }
        if (tutorialFinger == null)
            return;
        foreach (var one in board.Where(m => m.value == 1).Take(2))
        {
            if (tutorialFinger.parent1 == null)
                tutorialFinger.parent1 = one.Transform;
            else
                tutorialFinger.parent2 = one.Transform;
            tutorialFingerBuyCount++;
        }
        if (tutorialFingerBuyCount > 1)
        {
            CORE.UIOrNull?.buyButtonFinger?.SetActive(false);
            tutorialFinger.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// True when the last buy-button click placed a multiplier; the button's own listener, which runs after
    /// this one, reads it once so that a click that found no free slot charges nothing.
    /// </summary>
    public bool TakeLastBuyPlaced()
    {
        bool placed = lastBuyPlaced;
        lastBuyPlaced = false;
        return placed;
    }

    /// <summary>Places a new multiplier of value 1 in the first free board slot (each buy-button click).</summary>
    public void AddMultipler()
    {
        lastBuyPlaced = false;
        Transform? free = null;
        foreach (var slot in multiplierSlots)
            if (slot.ChildCount == 0) { free = slot; break; }
        if (free != null)
        {
            var obj = multiplierTemplate != null ? ObjectPool.For(Scene).Take(multiplierTemplate, free) : Instantiate(multiplierTemplate, free);
            var m = obj?.GetComponent<Multiplier>();
            if (m != null)
            {
                lastBuyPlaced = true;
                if (!CORE.DATA.TutorialFinished && tutorialFinger != null)
                {
                    if (tutorialFinger.parent1 == null)
                        tutorialFinger.parent1 = m.Transform;
                    else
                        tutorialFinger.parent2 = m.Transform;
                }
                m.Transform.LocalPosition = Vector3.Zero;
                m.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
                m.value = 1;
                m.SetText();
                var drag = m.SceneObject.GetComponent<Draggable>();
                if (drag != null)
                    drag.lastParent = free;
                var slotCollider = free.SceneObject.GetComponent<Collider>();
                if (slotCollider != null)
                    slotCollider.Enabled = false;
                var slotComp = free.SceneObject.GetComponent<PlinkoMultiplierSlot>();
                if (slotComp != null)
                {
                    slotComp.multiplerValue = m.value;
                    slotComp.Save();
                }
            }
        }
        if (!CORE.DATA.TutorialFinished)
        {
            tutorialFingerBuyCount++;
            if (tutorialFingerBuyCount > 1)
            {
                CORE.UIOrNull?.buyButtonFinger?.SetActive(false);
                tutorialFinger?.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>After the tutorial merge the finger glides between the merged multiplier and the tutorial slot.</summary>
    public void AfterMergeTutorial(Transform multiplier)
    {
        if (tutorialFinger == null || tutorialSlot == null)
            return;
        tutorialFinger.parent1 = multiplier;
        tutorialFinger.parent2 = tutorialSlot;
        tutorialFinger.Transform.LocalPosition = new Vector3(0.12f, 0.2f, -0.6f);
        tutorialFinger.Transform.KillTweens();
        tutorialFinger.GoSlot(tutorialSlot);
    }
}
