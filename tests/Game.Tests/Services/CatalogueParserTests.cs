/*
 * Feeds CrossPromoParser.Parse good, empty, broken and randomly damaged catalogue texts. The rule
 * under test is that it never throws: it returns a catalogue, possibly an empty one, or null
 * together with a reason in the out parameter. The fixed sample Good serves both as the normal
 * case and as the raw material for the damaged ones.
 */
using System.Text;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Tests.Services;

public class CatalogueParserTests
{
    /// <summary>
    /// The first record has all six known fields, the second lacks AppStoreId, and the third also
    /// lacks appvideourl and has an unknown array. With the unknown "note" at the end, this covers
    /// absent and surplus fields in one text.
    /// </summary>
    private const string Good =
        "{\"crosspromodata\":[" +
        "{\"id\":\"1\",\"appname\":\"Hop Frog Rally\",\"appstoreurl\":\"https://s/1\",\"appiconurl\":\"http://h/icons/1.png\",\"appvideourl\":\"http://h/videos/1.mp4\",\"AppStoreId\":\"11\"}," +
        "{\"id\":\"2\",\"appname\":\"Bubble Barn\",\"appstoreurl\":\"https://s/2\",\"appiconurl\":\"http://h/icons/2.png\",\"appvideourl\":\"http://h/videos/2.mp4\"}," +
        "{\"id\":\"3\",\"appname\":\"Comet Kitchen\",\"appstoreurl\":\"https://s/3\",\"appiconurl\":\"http://h/icons/3.png\",\"extra\":[1,2]}" +
        "],\"note\":\"ignored\"}";

    [Fact]
    public void A_catalogue_maps_onto_records_by_field_name_in_order_and_keeps_absent_fields_absent()
    {
        var c = CrossPromoParser.Parse(Good, out string error);
        Assert.NotNull(c);
        Assert.Equal(string.Empty, error);
        Assert.Equal(new[] { "1", "2", "3" }, c!.crosspromodata.Select(a => a.id));
        Assert.Equal("Hop Frog Rally", c.crosspromodata[0].appname);
        Assert.Equal("11", c.crosspromodata[0].AppStoreId);
        Assert.Null(c.crosspromodata[1].AppStoreId);
        Assert.Null(c.crosspromodata[2].appvideourl);
    }

    /// <summary>
    /// A missing list and a null one both mean no entries, not an error. Names are matched with
    /// their case, so "CrossPromoData" counts as an unknown field and leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData("{\"crosspromodata\":[]}", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"crosspromodata\":null}", 0)]
    [InlineData("{\"CrossPromoData\":[{\"id\":\"1\"}]}", 0)]
    public void Empty_or_missing_lists_give_an_empty_catalogue(string json, int count)
    {
        var c = CrossPromoParser.Parse(json, out _);
        Assert.NotNull(c);
        Assert.Equal(count, c!.crosspromodata.Count);
    }

    /// <summary>
    /// Unlike null, a list of the wrong type is refused, and so is an entry or field of the wrong
    /// type: a numeric id is not converted to text.
    /// </summary>
    [Theory]
    [InlineData("{\"crosspromodata\":[{\"id\":\"1\",", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("", "empty")]
    [InlineData("{\"crosspromodata\":{}}", "not an array")]
    [InlineData("{\"crosspromodata\":[5]}", "entry 0 is not an object")]
    [InlineData("{\"crosspromodata\":[{\"id\":1}]}", "field \"id\" is not a string")]
    public void A_document_that_is_not_a_catalogue_gives_one_clear_reason(string json, string reason)
    {
        Assert.Null(CrossPromoParser.Parse(json, out string error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The rows hold a high half alone, a low half after normal text, and two high halves in a row;
    /// none of them forms a pair.
    /// </summary>
    [Theory]
    [InlineData("{\"crosspromodata\":[{\"id\":\"\\ud800\"}]}")]
    [InlineData("{\"crosspromodata\":[{\"id\":\"1\",\"appname\":\"Hop \\udc00\"}]}")]
    [InlineData("{\"crosspromodata\":[{\"id\":\"1\",\"AppStoreId\":\"\\udbff\\udbff\"}]}")]
    public void A_lone_surrogate_escape_in_a_read_field_gives_a_reason_not_an_exception(string json)
    {
        Assert.Null(CrossPromoParser.Parse(json, out string error));
        Assert.StartsWith("Catalogue reply has a value that cannot be read", error);
    }

    [Fact]
    public void A_lone_surrogate_in_a_field_nobody_reads_leaves_the_catalogue_whole()
    {
        var c = CrossPromoParser.Parse("{\"note\":\"\\ud800\",\"crosspromodata\":[{\"id\":\"1\",\"extra\":\"\\udfff\"}]}", out _);
        // The same kind of escape does no harm in "note" and "extra", because the parser does not
        // turn fields it has no use for into text.
        Assert.Equal("1", Assert.Single(c!.crosspromodata).id);
    }

    [Fact]
    public void Thousands_of_mutated_documents_never_throw_and_either_parse_or_give_a_reason()
    {
        // A fixed seed repeats the same damage on each run, so a failing document can be produced
        // again.
        var rng = new Random(20261223);
        var bytes = Encoding.UTF8.GetBytes(Good);
        int parsed = 0, rejected = 0;
        for (int i = 0; i < 4000; i++)
        {
            var m = (byte[])bytes.Clone();
            int edits = 1 + rng.Next(6);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(m.Length);
                // One to six edits each overwrite a byte with a random value, with one of the 12
                // JSON characters listed, or with another byte of the text. The length stays the
                // same, and rng.Next(12) must match the length of that list.
                m[at] = rng.Next(3) switch
                {
                    0 => (byte)rng.Next(256),
                    1 => (byte)"{}[]\",:0\\ntu"[rng.Next(12)],
                    _ => m[rng.Next(m.Length)],
                };
            }

            // About one text in four is also cut short, at times to length 0, which tests the
            // empty reply.
            int cut = rng.Next(4) == 0 ? rng.Next(m.Length) : m.Length;
            // Bytes that are not valid UTF-8 become replacement characters here instead of
            // throwing, so the parser always gets a proper string.
            string text = Encoding.UTF8.GetString(m, 0, cut);
            var result = CrossPromoParser.Parse(text, out string error);
            if (result is null)
            {
                rejected++;
                Assert.False(string.IsNullOrWhiteSpace(error));
                // The reason must fit on one line; only a line break at its very end is tolerated.
                Assert.DoesNotContain('\n', error.TrimEnd());
            }
            else
            {
                parsed++;
                Assert.All(result.crosspromodata, Assert.NotNull);
            }
        }

        // Both outcomes must occur, or the damage was too mild or too harsh to exercise both
        // branches above.
        Assert.True(parsed > 0 && rejected > 0, $"parsed {parsed}, rejected {rejected}");
    }
}
