using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>One placed object of a level: its template, active flag, parameters and the local transforms of itself and its first child.</summary>
public sealed class LevelObject
{
    public ObjectTemplate? Object;
    public bool ActiveSelf = true;
    public string ParametersJSON = "";
    public TransformInfo RootTransfrom = TransformInfo.Identity;
    public TransformInfo ChildTransfrom = TransformInfo.Identity;
}
