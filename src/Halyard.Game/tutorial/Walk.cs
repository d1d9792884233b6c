using Halyard.Tools.States;

namespace Halyard.Tutorial;

/// <summary>Announces the tutorial in the log, with the hint for developers on how to skip it.</summary>
public sealed class Walk : State
{
    private readonly TutorialSM tutorial;

    public Walk(TutorialSM tutorial)
    {
        this.tutorial = tutorial;
    }

    public override void OnStart()
    {
        tutorial.Log.Warning("Walk Tutorial Started");
        tutorial.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Tutorial bybass gecmek icin CORE.Data.TutorialFinished alaninin {0} yapin.", true));
    }

    public override void OnUpdate()
    {
    }

    public override void OnStop()
    {
    }
}
