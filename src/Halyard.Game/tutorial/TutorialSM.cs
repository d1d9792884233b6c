using Halyard.Main;
using Halyard.Tools.States;

namespace Halyard.Tutorial;

/// <summary>The first-play tutorial's state machine: on level start, while the tutorial is unfinished, it walks.</summary>
public sealed class TutorialSM : StateMachine
{
    // None of its states takes the pointer: the scene need not trace it for this machine.
    protected override bool StatesTakePointer => false;

    protected override void Start()
    {
        if (CORE.DATA.TutorialFinished)
            return;
        CORE.LEVELMANAGER.OnLevelStart.AddListener(() => ChangeState(new Walk(this)));
    }
}
