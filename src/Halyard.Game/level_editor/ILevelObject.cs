namespace Halyard.Tools.LevelEditor;

/// <summary>A level object that keeps its parameters in one record and turns it into JSON and back.</summary>
public interface ILevelObject
{
    /// <summary>The parameter record as indented JSON.</summary>
    string SaveParameters();

    /// <summary>Overwrites the parameter record from JSON; keys absent from the text keep their values.</summary>
    void LoadParameters(string json);
}
