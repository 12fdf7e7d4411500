using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>Turns its UI element at a steady rate in real time (a loading wheel).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 120f;

    protected override void OnUpdate()
    {
        var rect = Entity.Get<UiRect>();
        if (rect != null) rect.Rotation = (rect.Rotation + degreesPerSecond * Clock.UnscaledDeltaTime) % 360f;
    }
}

/// <summary>Shows one coin balance in its label when its panel comes up and whenever the balance changes.</summary>
public class WalletLabel : Behaviour
{
    public UiText? label;
    public CoinBalance balance = CoinBalance.Parking;

    private Action<CoinBalance, int>? listener;

    protected override void OnEnable()
    {
        Show(Wallet.Read(balance));
        listener ??= (which, amount) => { if (which == balance) Show(amount); };
        Wallet.Changed += listener;
    }

    protected override void OnDisable()
    {
        if (listener != null && Engine.TryCurrent != null) Wallet.Changed -= listener;
    }

    private void Show(int amount)
    {
        if (label != null && !label.IsGone) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
