using Halyard.Tools.States;

namespace Halyard.Tutorial;

/// <summary>A tutorial state with no behaviour (nothing enters it).</summary>
public sealed class Jump : State
{
    private readonly TutorialSM tutorial;

    public Jump(TutorialSM tutorial)
    {
        this.tutorial = tutorial;
    }

    public TutorialSM Machine => tutorial;

    public override void OnStart()
    {
    }

    public override void OnUpdate()
    {
    }

    public override void OnStop()
    {
    }
}
