/*
 * Holds ConsentFileForm to System.Text.Json by running both on the same input, so expected results
 * are computed and not listed. For reading, Outcome turns each side into a choice or a failure and
 * the pairs are compared. For writing, the two outputs are compared as text, and the written
 * choice must also read back equal.
 */
using System.Text;
using System.Text.Json;
using Quib.Platform.Ads;
using Xunit;

namespace Quib.Platform.Tests;

/// <summary>
/// The consent file's reader and writer against the serializer whose defaults earlier versions
/// wrote and read the file with: every input reads to the same choice or fails the same way, and
/// every choice is written to the same bytes.
/// </summary>
public sealed class ConsentFileFormTests
{
    private const string Id = "00112233445566778899AABBCCDDEEFF";

    /// <summary>
    /// Some serializer defaults these inputs pin down: of a repeated "Decided" the last value wins,
    /// "VERSION" is ignored because names are case-sensitive, and "null" gives a null choice
    /// without failing. A trailing comma, a comment, text after the object, or 1.5 for the
    /// whole-number Version fails.
    /// </summary>
    public static TheoryData<string> Files => new()
    {
        $"{{\"Version\":1,\"Decided\":true,\"Personalised\":true,\"DeviceId\":\"{Id}\"}}",
        $" {{ \"DeviceId\" : \"{Id}\", \"Personalised\": false, \"Decided\": true, \"Version\": 1 }}\n",
        "{}",
        "{\"Decided\":true}",
        "{\"Version\":2}",
        "{\"Version\":-7,\"Decided\":false}",
        "{\"Decided\":true,\"Decided\":false}",
        "{\"decided\":true,\"VERSION\":3}",
        "{\"Extra\":{\"a\":[1,2,{\"b\":null}],\"c\":\"x\"},\"Decided\":true,\"More\":[true,false]}",
        "{\"DeviceId\":null}",
        "{\"DeviceId\":\"\\u0041\\u0042\"}",
        "{\"Dec\\u0069ded\":true}",
        "null",
        "[]",
        "[{\"Decided\":true}]",
        "3",
        "\"text\"",
        "",
        "   ",
        "{",
        "{ not json",
        "{\"Decided\":true,}",
        "{\"Decided\":true /* a note */}",
        "{\"Decided\":true} x",
        "{\"Decided\":true}{}",
        "{\"Version\":\"1\"}",
        "{\"Version\":1.5}",
        "{\"Version\":1e3}",
        "{\"Version\":99999999999}",
        "{\"Decided\":1}",
        "{\"Decided\":\"true\"}",
        "{\"Decided\":null}",
        "{\"DeviceId\":5}",
        "{\"DeviceId\":[\"a\"]}",
        "{\"Version\":null}",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_reads_as_the_serializer_reads_it(string file)
    {
        var bytes = Encoding.UTF8.GetBytes(file);
        var (expected, expectedFails) = Outcome(() => JsonSerializer.Deserialize<ConsentChoice>(bytes));
        var (actual, actualFails) = Outcome(() => ConsentFileForm.Read(bytes));
        Assert.Equal(expectedFails, actualFails);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(1, false, false, "")]
    [InlineData(1, true, true, Id)]
    [InlineData(7, true, false, "<b>\"quoted\" & 'single' é ✓ \u0001</b>")]
    public void A_choice_is_written_as_the_serializer_writes_it(int version, bool decided, bool personalised, string id)
    {
        var choice = new ConsentChoice { Version = version, Decided = decided, Personalised = personalised, DeviceId = id };
        Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(choice)), Encoding.UTF8.GetString(ConsentFileForm.Write(choice)));
        Assert.Equal(choice, ConsentFileForm.Read(ConsentFileForm.Write(choice)));
    }

    /// <summary>
    /// Only a JsonException counts as failing; any other exception escapes and fails the test, so
    /// Read has to report bad input with that type.
    /// </summary>
    private static (ConsentChoice? Choice, bool Fails) Outcome(Func<ConsentChoice?> read)
    {
        try
        {
            return (read(), false);
        }
        catch (JsonException)
        {
            return (null, true);
        }
    }
}
