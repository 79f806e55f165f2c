/*
 * Checks the rules a decoded save must meet before the game uses it: all arrays present, keys
 * unique within each array, and sections that parse with values in range. For a cloud copy the
 * progress must also exist and belong to the signed-in account. Validate returns nothing and
 * reports the first broken rule through the message of an InvalidDataException, so the tests
 * compare whole messages. Clone and the saturating counter are tested here too.
 */
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup.Saving;


namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class SaveFileValidationTests
{
    /// <summary>
    /// Sets the array directly, so duplicate keys, empty keys and null values reach the validator
    /// exactly as given.
    /// </summary>
    static FileBasedPrefsSaveFileModel With(params (string Key, string Value)[] texts)
    {
        var m = new FileBasedPrefsSaveFileModel();
        m.StringData = texts.Select(t => new FileBasedPrefsSaveFileModel.StringItem(t.Key, t.Value)).ToArray();
        return m;
    }

    /// <summary>
    /// One message serves missing, empty and duplicate keys as well as null items.
    /// </summary>
    const string KeyError = "The save contains a missing or duplicate data key.";

    /// <summary>
    /// Each row gives a label, the model and the expected message. Range limits are tested just
    /// outside: -1 for the language, and 2147483648, one more than an int can hold, for the play
    /// count.
    /// </summary>
    public static TheoryData<string, FileBasedPrefsSaveFileModel?, string> Invalid => new()
    {
        { "no model", null, "The save model or one of its data arrays is missing." },
        { "no int array", new FileBasedPrefsSaveFileModel { IntData = null! }, "The save model or one of its data arrays is missing." },
        { "two PSK items", With(("PSK", "{}"), ("PSK", "{}")), KeyError },
        { "empty key", With(("", "{}")), KeyError },
        { "null item", new FileBasedPrefsSaveFileModel { BoolData = [null!] }, KeyError },
        { "PSK is an array", With(("PSK", "[1,2]")), "The save section 'PSK' is invalid." },
        { "PSK is null", With(("PSK", "null")), "The save section 'PSK' is invalid." },
        { "OS is not JSON", With(("OS", "{\"MV\":")), "The save section 'OS' is invalid." },
        { "OS has a wrong type", With(("OS", "{\"MV\":\"loud\"}")), "The save section 'OS' is invalid." },
        { "OS value missing", With(("OS", null!)), "The save section 'OS' is invalid." },
        { "a language the game lacks", With(("OS", "{\"L\":12}")), "The save section 'OS' is invalid." },
        { "a negative language", With(("OS", "{\"L\":-1}")), "The save section 'OS' is invalid." },
        { "negative play time", With(("PSK", "{\"TAT\":-5}")), "The save section 'PSK' is invalid." },
        { "a play count past the 32-bit range", With(("PSK", "{\"APM\":2147483648}")), "The save section 'PSK' is invalid." },
        { "a negative hero level", With(("PSK", "{\"HS\":[{\"HT\":0,\"L\":-3}]}")), "The save section 'PSK' is invalid." },
    };

    /// <summary>
    /// Plain int addition would turn int.MaxValue - 1 plus 5 into a negative number; the counter
    /// stops at int.MaxValue instead. The last case shows that ordinary sums are unaffected.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(41, 1, 42)]
    public void Counters_HoldAtTheLimit_InsteadOfWrapping(int count, int add, int expected) =>
        Assert.Equal(expected, OWKUtils.SaturatingAdd(count, add));

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Validate_Rejects_WithItsMessage(string what, FileBasedPrefsSaveFileModel? model, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SaveFileValidation.Validate(model, false, null));
        // Compared by hand so that a failure names the case as well as the message it got.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
    }

    [Fact]
    public void Validate_AllowsTheSameKeyInTwoArrays_AndMissingSections()
    {
        // X appears as text and as a number, which is allowed because keys need to be unique only
        // within one array. Members that OS does not know are ignored.
        var m = With(("X", "text"), ("OS", "{\"MV\":true,\"unknown\":[1]}"));
        m.IntData = [new("X", 1)];
        Assert.Null(Record.Exception(() => SaveFileValidation.Validate(m, false, null)));
        // A model without any items passes here, although start-up treats a save without progress
        // as unreadable, so passing Validate does not mean that a player exists.
        Assert.Null(Record.Exception(() => SaveFileValidation.Validate(new FileBasedPrefsSaveFileModel(), false, null)));
    }

    /// <summary>
    /// A null message means the copy is accepted. Ids are compared by case, so ACC is not acc. An
    /// empty or null owner id is accepted for any account, but progress of "{}" counts as none at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Cloud recovery requires an authenticated account.")]
    [InlineData("{}", "acc", "No usable cloud progress exists for this account.")]
    [InlineData(null, "acc", "No usable cloud progress exists for this account.")]
    [InlineData("{\"SGUID\":\"other\"}", "acc", "The cloud save belongs to a different account.")]
    [InlineData("{\"SGUID\":\"ACC\"}", "acc", "The cloud save belongs to a different account.")]
    [InlineData("{\"SGUID\":\"acc\"}", "acc", null)]
    [InlineData("{\"SGUID\":\"\"}", "acc", null)]
    [InlineData("{\"SGUID\":null,\"x\":1}", "acc", null)]
    public void Validate_CloudCopy_MustBelongToTheAccount(string? progress, string? account, string? message)
    {
        // A null progress stands for a save with no PSK item, which is not the same as an item
        // whose value is null.
        FileBasedPrefsSaveFileModel m = progress is null ? new() : With(("PSK", progress));
        if (message is null) SaveFileValidation.Validate(m, true, account);
        else Assert.Equal(message, Assert.Throws<InvalidDataException>(() => SaveFileValidation.Validate(m, true, account)).Message);
    }

    [Fact]
    public void Clone_IsDeep()
    {
        var m = With(("OS", "{}"));
        m.FloatData = [new("F", 1.5f)];
        FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(m);
        // The original is changed after the copy was made; if the two shared their item objects,
        // the copy would show the new values.
        m.StringData[0].Value = "changed";
        m.FloatData[0].Value = 9f;
        Assert.Equal("{}", copy.StringData[0].Value);
        Assert.Equal(1.5f, copy.FloatData[0].Value);
    }
}
