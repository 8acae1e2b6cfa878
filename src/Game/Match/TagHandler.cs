namespace TugOfWool.Game.Match;

/// <summary>The tags that mark sheep, finish areas, lane touch areas and pick-ups; compared for exact equality.</summary>
public static class TagHandler
{
    // The trailing space is part of the tag: templates and handlers use it exactly so.
    public const string pig_player = "PIG_PLAYER ";
    public const string pig_enemy = "PIG_ENEMY";
    public const string p_player = "P_PLAYER";
    public const string p_enemy = "P_ENEMY";
    public const string finish_player = "FINISH_PLAYER";
    public const string finish_enemy = "FINISH_ENEMY";
    public const string road = "ROAD";
    public const string food = "FOOD";
    public const string powerup = "POWERUP";
}
