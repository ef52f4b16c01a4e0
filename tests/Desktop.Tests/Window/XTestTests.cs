namespace Mafia.Desktop.Tests.Window;

/// <summary>The fake input leaves the display as it found it: the spare key's symbols and the pointer's place.</summary>
[Collection(WindowCollection.Name)]
public sealed class XTestTests
{
    [Fact]
    public void Disposing_puts_back_the_spare_key_s_symbols_and_the_pointer()
    {
        ulong[] symbols;
        (int, int) pointer;
        using (var before = new XTest())
        {
            symbols = before.SpareKeySymbols();
            pointer = before.Pointer();
        }

        using (var x = new XTest())
        {
            x.BindSpareKey('س');
            x.MoveTo(300, 200);
            Assert.Contains(0x01000000UL | 'س', x.SpareKeySymbols());
            Assert.Equal((300, 200), x.Pointer());
        }

        using var after = new XTest();
        Assert.Equal(symbols, after.SpareKeySymbols());
        Assert.Equal(pointer, after.Pointer());
    }
}
