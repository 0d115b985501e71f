namespace Mergefront.Battle;

/// <summary>Presentation stages of a unit model; the values are the animator's "stage" parameter.</summary>
public enum HeroActionType
{
    Idle = 0,
    Move = 1,
    Attack = 2,
    Skill = 3,
    Victory = 4,
    Die = 5,
}
