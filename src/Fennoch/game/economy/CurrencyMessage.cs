namespace Velm.Fennoch;

/// <summary>The coin and gem balances after a change; every coin counter on screen follows it.</summary>
public class CurrencyMessage
{
    public int Coin { get; set; }
    public int Gem { get; set; }
}
