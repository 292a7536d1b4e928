namespace TenvoraZuvo.App.Core;

/// <summary>
/// A sound effect by its clip name. Each property gives a new instance; two ids are the same sound when their clip
/// names are equal (ordinal).
/// </summary>
public sealed class Audio : IEquatable<Audio>
{
    public Audio(string value) => Value = value;

    /// <summary>The clip name the sound is looked up by.</summary>
    public string Value { get; }

    public static Audio BUTTON => new("sfx_play_button");
    public static Audio TIMESUP => new("sfx_timesup");
    public static Audio COUNTDOWN_TIMER => new("sfx_countdown_timer");
    public static Audio QUESTION_BEGIN => new("sfx_round");
    public static Audio CORRECT_ANSWER => new("sfx_math_correct_answer1");
    public static Audio INCORRECT_ANSWER => new("sfx_visual_wrongpiece");
    public static Audio USE_HINT => new("sfx_math_use_hint");
    public static Audio ELIMINATED => new("sfx_menu_usecoin");
    public static Audio POWERUP_AUTO_NUMBER_MATCH => new("sfx_powerup_picture_files");
    public static Audio POWERROUND_NO_NUMBER_MATCH => new("sfx_round_fades_out");
    public static Audio POWERROUND_NUMBER_MATCH => new("sfx_use_3_coins");
    public static Audio WINNER => new("sfx_game_win5");
    public static Audio QUIZ_OVER => new("sfx_remove_powerups");
    public static Audio ONE_COIN => new("sfx_use_one_coin");

    /// <summary>Every clip name above, in table order: the clips the start-up scene must hold.</summary>
    public static IReadOnlyList<string> ClipNames { get; } =
    [
        BUTTON.Value, TIMESUP.Value, COUNTDOWN_TIMER.Value, QUESTION_BEGIN.Value, CORRECT_ANSWER.Value,
        INCORRECT_ANSWER.Value, USE_HINT.Value, ELIMINATED.Value, POWERUP_AUTO_NUMBER_MATCH.Value,
        POWERROUND_NO_NUMBER_MATCH.Value, POWERROUND_NUMBER_MATCH.Value, WINNER.Value, QUIZ_OVER.Value, ONE_COIN.Value,
    ];

    public bool Equals(Audio? other) => other is not null && string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Audio other && Equals(other);

    public override int GetHashCode() => Value is null ? 0 : StringComparer.Ordinal.GetHashCode(Value);

    public static bool operator ==(Audio? left, Audio? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(Audio? left, Audio? right) => !(left == right);

    public override string ToString() => Value;
}
