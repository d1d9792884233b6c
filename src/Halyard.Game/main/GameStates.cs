namespace Halyard.Main;

/// <summary>The game state; playing means <see cref="Tutorial"/> or <see cref="OnGame"/>.</summary>
public enum GameStates
{
    PreGame = 0,
    Tutorial = 1,
    OnGame = 2,
    Win = 3,
    Fail = 4,
}

public static class GameStatesExtensions
{
    public static bool IsPlaying(this GameStates state) => state is GameStates.Tutorial or GameStates.OnGame;
}
