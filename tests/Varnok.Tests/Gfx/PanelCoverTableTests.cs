using Varnok.Game.Gfx;

namespace Varnok.Tests.Gfx;

public sealed class PanelCoverTableTests
{
    // Five triangles and one name, "ab".
    private const string Head = "51435631 05000000 01000000 026162 ";

    [Fact]
    public void Runs_expand_in_order_and_bytes_after_them_are_ignored()
    {
        PanelCoverTable? table = Parse(Head + "03000000 020000 000001 030001 FFFF");

        Assert.Equal(["ab"], table!.names);
        Assert.Equal([0, 0, 1, 1, 1], table.tri);
    }

    [Theory]
    [InlineData(Head + "01000000 040001")] // Too few triangles.
    [InlineData(Head + "01000000 060001")] // Too many.
    [InlineData(Head + "01000000 050002")] // A group without a name.
    [InlineData(Head + "56555555 050001")] // Three times this count is 2 in 32 bits.
    [InlineData(Head + "FFFFFFFF 050001")]
    [InlineData(Head + "0100")]
    [InlineData("51435631 05000000 01000000 FF6162 01000000 050001")] // A name past the end.
    [InlineData("51435632 05000000 01000000 026162 01000000 050001")]
    [InlineData("51435631 00000000 01000000 026162 00000000")]
    public void A_damaged_table_is_refused(string hex) => Assert.Null(Parse(hex));

    [Fact]
    public void The_key_is_the_file_name_in_small_letters_without_punctuation() =>
        Assert.Equal("my_car_2__qorr", PanelCoverTable.VehicleKey("My Car-2é.qorr"));

    private static PanelCoverTable? Parse(string hex) =>
        PanelCoverTable.Parse(Convert.FromHexString(hex.Replace(" ", "")));
}
