using System.Text.Json;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The decrypted results of a state as a JSON value: a member read by name, array elements in order, and a missing
/// member (or anything that is not a whole number) read as an integer gives 0.
/// </summary>
public sealed class QuizResults
{
    private static readonly QuizResults _missing = new(default);

    private readonly JsonElement _value;

    private QuizResults(JsonElement value) => _value = value;

    public static QuizResults Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return new QuizResults(document.RootElement.Clone());
    }

    public QuizResults this[string name] =>
        _value.ValueKind == JsonValueKind.Object && _value.TryGetProperty(name, out var member) ? new QuizResults(member) : _missing;

    public QuizResults this[int index] =>
        _value.ValueKind == JsonValueKind.Array && index >= 0 && index < _value.GetArrayLength() ? new QuizResults(_value[index]) : _missing;

    /// <summary>The elements of an array in order; none for anything else.</summary>
    public IEnumerable<QuizResults> Elements =>
        _value.ValueKind == JsonValueKind.Array ? _value.EnumerateArray().Select(e => new QuizResults(e)) : [];

    public int AsInt() => _value.ValueKind == JsonValueKind.Number && _value.TryGetInt32(out int n) ? n : 0;

    public override string ToString() => _value.ValueKind == JsonValueKind.Undefined ? "" : _value.GetRawText();
}
