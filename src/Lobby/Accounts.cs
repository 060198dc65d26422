using System.Globalization;
using System.Text;

namespace KartLobby;

/// <summary>
/// Account ids are the players' 32-bit <c>vantorID</c>. Dedicated servers name ids 0 to 9
/// themselves and never ask the lobby about them, so accounts start at 10.
/// </summary>
public static class AccountId
{
    public const int Min = 10;

    /// <summary>
    /// Plain ASCII digits that fit a 32-bit signed integer. Anything else (signs, spaces, other
    /// scripts' digits, fragments of SQL) is not an id.
    /// </summary>
    public static bool TryParse(string? text, out int id)
    {
        id = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 10)
            return false;
        foreach (char c in text)
            if (!char.IsAsciiDigit(c))
                return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>Checks an id given to a command; <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParseNew(string text, out int id, out string error)
    {
        if (!TryParse(text, out id))
        {
            bool digits = text.Length > 0 && text.All(char.IsAsciiDigit);
            error = digits
                ? $"Account id {text} is too large; the largest is {int.MaxValue}."
                : $"Account id \"{text}\" is not a whole number.";
            return false;
        }
        if (id < Min)
        {
            error = $"Account id {id} is below {Min}; ids 0 to 9 are named by the game servers themselves.";
            return false;
        }
        error = "";
        return true;
    }
}

/// <summary>Display names as the game shows them.</summary>
public static class AccountName
{
    /// <summary>The game caps every player name at this many characters.</summary>
    public const int MaxLength = 32;

    /// <summary>The login answer for an unknown id, so no account may carry it as its name.</summary>
    public const string NoResults = "No results found";

    /// <summary>
    /// Drops control characters, line and paragraph separators and the bidirectional overrides
    /// (they would break or reverse the HUD's text), then trims surrounding white space.
    /// </summary>
    public static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c) || IsSeparatorOrOverride(c))
                continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    static bool IsSeparatorOrOverride(char c) =>
        c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>Cleans a name given to a command and checks it; <paramref name="error"/> says what is wrong.</summary>
    public static bool TryNormalize(string text, out string name, out string error)
    {
        name = Clean(text);
        error = "";
        if (name.Length == 0)
            error = "The name is empty.";
        else if (name.Length > MaxLength)
            error = $"The name has {name.Length} characters; the limit is {MaxLength}.";
        else if (name == NoResults)
            error = $"\"{NoResults}\" is what the lobby answers for unknown ids; choose another name.";
        return error.Length == 0;
    }

    /// <summary>
    /// What the login answers for a stored name. The store only takes normalized names, but the
    /// file can be edited by hand, so the answer is cleaned and capped again.
    /// </summary>
    public static string ForAnswer(string stored)
    {
        string name = Clean(stored);
        if (name.Length > MaxLength)
        {
            int cut = MaxLength;
            if (char.IsHighSurrogate(name[cut - 1]))
                cut--;
            name = name[..cut].TrimEnd();
        }
        return name.Length == 0 || name == NoResults ? NoResults : name;
    }
}
