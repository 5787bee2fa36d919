namespace Coil.Game.Flow;

/// <summary>Where the game of a level scene is.</summary>
public enum GameStateType
{
    /// <summary>Until the scene's first game starts.</summary>
    Loading = 0,
    Started = 1,
    Paused = 2,
    End = 3,
}

/// <summary>The rules a game is played by. The member names are part of record keys and text keys: never rename them.</summary>
public enum GameMode
{
    Classic = 0,
    /// <summary>Classic with a hunger meter that drains faster the longer the snake is.</summary>
    Modified = 1,
    /// <summary>As much food as possible before the time runs out.</summary>
    FoodCollection = 2,
}

/// <summary>Why a game ended.</summary>
public enum GameEndReason
{
    /// <summary>The player's snake died.</summary>
    Lose = 0,
    TimeIsOver = 1,
}
