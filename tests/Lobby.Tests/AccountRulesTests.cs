/*
 * Pins down the text rules for account ids and names by calling AccountId and AccountName
 * directly, with no store involved. Ids have two entrances: TryParse reads any plain number that
 * fits an int, and TryParseNew adds a lower limit and an error text. Names also have two:
 * TryNormalize may refuse a name, while ForAnswer turns whatever was stored into something that
 * can be sent.
 */
namespace KartLobby.Tests;

public class AccountIdTests
{
    /// <summary>
    /// Zero passes here because the limit of ten applies only to new ids. Leading zeros are
    /// dropped, so 0042 means 42.
    /// </summary>
    [Theory]
    [InlineData("10", 10)]
    [InlineData("0", 0)]
    [InlineData("0042", 42)]
    [InlineData("2147483647", int.MaxValue)]
    public void Reads_plain_digits(string text, int expected)
    {
        Assert.True(AccountId.TryParse(text, out int id));
        Assert.Equal(expected, id);
    }

    /// <summary>
    /// int.TryParse by default would take the surrounding spaces and the signs. The eleven-digit
    /// form of 10 shows that length is limited as well as value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" 10")]
    [InlineData("10 ")]
    [InlineData("-10")]
    [InlineData("+10")]
    [InlineData("1e3")]
    [InlineData("10.0")]
    [InlineData("0x1F")]
    [InlineData("2147483648")]
    [InlineData("00000000010")]
    [InlineData("99999999999999999999999999")]
    [InlineData("\uFF11\uFF10")] // full-width digits count as digits to char.IsDigit
    [InlineData("\u0661\u0660")] // Arabic-Indic digits
    [InlineData("10 OR 1=1")]
    [InlineData("10; DROP TABLE accounts")]
    public void Refuses_anything_else(string? text)
    {
        Assert.False(AccountId.TryParse(text, out _));
    }

    /// <summary>
    /// A minus sign already fails as a number, so -5 is not reported as below 10. Digits beyond the
    /// int range get a message of their own.
    /// </summary>
    [Theory]
    [InlineData("10", true, "")]
    [InlineData("9", false, "below 10")]
    [InlineData("0", false, "below 10")]
    [InlineData("-5", false, "not a whole number")]
    [InlineData("bob", false, "not a whole number")]
    [InlineData("2147483648", false, "too large")]
    public void New_ids_start_at_ten_and_say_what_is_wrong(string text, bool ok, string message)
    {
        Assert.Equal(ok, AccountId.TryParseNew(text, out _, out string error));
        Assert.Contains(message, error);
    }
}

public class AccountNameTests
{
    /// <summary>
    /// Unwanted characters are removed and not replaced by a space, so a line break inside Alice
    /// leaves one word. Quotes and semicolons are ordinary text and stay.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("Al\u0000ice", "Alice")]
    [InlineData("Al\r\nice\t", "Alice")]
    [InlineData("Al\u001Bice\u007F", "Alice")]
    [InlineData("\u202Eecila", "ecila")] // a right-to-left override would reverse the HUD text after it
    [InlineData("A\u2028B", "AB")]
    [InlineData("Zoë 李", "Zoë 李")]
    [InlineData("'; DROP TABLE accounts; --", "'; DROP TABLE accounts; --")]
    public void Cleans_names(string given, string expected)
    {
        Assert.True(AccountName.TryNormalize(given, out string name, out string error), error);
        Assert.Equal(expected, name);
    }

    [Fact]
    public void Takes_exactly_the_cap_and_refuses_one_more()
    {
        Assert.True(AccountName.TryNormalize(new string('x', 32), out _, out _));
        Assert.False(AccountName.TryNormalize(new string('x', 33), out _, out string error));
        Assert.Contains("33 characters", error);
        // Control characters do not count towards the cap.
        Assert.True(AccountName.TryNormalize(new string('x', 32) + "\n\n", out string name, out _));
        Assert.Equal(32, name.Length);
    }

    /// <summary>
    /// The last case is the very text the lobby answers for an unknown id, so an account with that
    /// name would look missing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u0001\u0002")]
    [InlineData("No results found")]
    public void Refuses_names_the_game_would_take_for_no_account(string given)
    {
        Assert.False(AccountName.TryNormalize(given, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("Bob\nby hand", "Bobby hand")]
    [InlineData("", "No results found")]
    [InlineData("\u0007", "No results found")]
    [InlineData("No results found", "No results found")]
    public void Answers_clean_names_even_for_a_file_edited_by_hand(string stored, string answer)
    {
        Assert.Equal(answer, AccountName.ForAnswer(stored));
    }

    [Fact]
    public void Answer_cap_does_not_split_a_surrogate_pair()
    {
        // The emoji takes two chars, at indexes 31 and 32. A plain cut at 32 would keep half of
        // it, so the answer stops at 31.
        string stored = new string('a', 31) + "\U0001F600" + "tail";
        string answer = AccountName.ForAnswer(stored);
        Assert.Equal(new string('a', 31), answer);
        Assert.Equal(32, AccountName.ForAnswer(new string('b', 40)).Length);
    }
}
