/*
 * Names the messages that MsgManager routes and carries each one to its subscribers. The constants
 * serve as dictionary keys there, so sender and subscriber must use exactly the same string, case
 * included.
 */
namespace Quillbee.Core;

/// <summary>One message of the bus: a type and an optional payload (empty or a boxed int in this game).</summary>
public sealed class GameMsg
{
    public const string CHANGE_LANGUAGE = "changeLanguage";
    public const string LEVEL_INIT = "levelInit";
    public const string LEVEL_START = "levelStart";
    public const string LEVEL_COMPLETED = "levelCompleted";
    public const string LEVEL_FAILED = "levelFailed";
    public const string PAUSE_GAME = "pauseGame";
    public const string UPDATE_LEVEL_TIME = "updateLevelTime";
    public const string BACK_TITLE_UI = "backTitleUI";
    public const string UPGRADE = "upgrade";
    public const string UPDATE_PROP = "updateProp";
    public const string UPDATE_LIFE = "updateLife";
    public const string UPDATE_COIN = "updateCoin";
    public const string UPDATE_GEM = "updateGem";
    public const string UPDATE_WINS = "updateWins";
    /// <summary>
    /// The value differs from the constant's name, so a literal "updateScore" would reach no
    /// subscriber added through this constant.
    /// </summary>
    public const string UPDATE_SCORE = "updateLevelScore";
    public const string DESTROY = "destroy";
    public const string FIRE = "fire";

    /// <summary>
    /// Both fields are readonly because one instance is handed to each subscriber in turn.
    /// </summary>
    public readonly string type;
    public readonly object? info;

    public GameMsg(string type, object? info = null)
    {
        this.type = type;
        this.info = info;
    }

    public override string ToString() => info == null ? type : $"{type} ({info})";
}
