using Halyard.Main;
using Halyard.Tools.States;

namespace Halyard.Tutorial;

/// <summary>The first-play tutorial's state machine: on level start, while the tutorial is unfinished, it walks.</summary>
public sealed class TutorialSM : StateMachine
{
    protected override void Start()
    {
        if (CORE.DATA.TutorialFinished)
            return;
        CORE.LEVELMANAGER.OnLevelStart.AddListener(() => ChangeState(new Walk(this)));
    }
}
