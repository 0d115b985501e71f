namespace Mergefront.Board;

/// <summary>The stage of the current level.</summary>
public enum GameStage
{
    /// <summary>Units can be bought, moved and merged.</summary>
    Prepare = 0,

    /// <summary>Units fight.</summary>
    Fight = 1,

    /// <summary>The level is decided.</summary>
    End = 2,
}
