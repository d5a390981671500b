using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.UI;

/// <summary>
/// Coins earned fly from the middle of the window to the balance in the top bar on screen, drawn
/// over everything; a handful for any amount, each leaving a moment after the one before.
/// </summary>
public sealed class CoinFlight : Graphic
{
    public const float FlightSeconds = 0.7f;
    private const float Stagger = 0.07f;
    private const int MostCoins = 8;
    private readonly List<(Vector2 From, Vector2 To, float Age)> coins = new();

    public CoinFlight() => raycastTarget = false;

    public int Flying => coins.Count;

    protected override void OnEnable() => CoinManager.Earned += Launch;

    protected override void OnDisable() => CoinManager.Earned -= Launch;

    public void Launch(int amount)
    {
        if (amount <= 0) return;
        var area = gameObject.Rect.DrawnRect;
        var from = area.Center;
        var to = Balance() ?? new Vector2(area.Right - 200, area.Y + 200);
        for (int i = 0; i < Math.Min(amount, MostCoins); i++) coins.Add((from + new Vector2((i % 3 - 1) * 40, (i / 3) * 30), to, -i * Stagger));
    }

    // The coin pill of the top bar on screen now, if any shows one.
    private static Vector2? Balance()
    {
        foreach (var screen in ScreenManager.Instance.screens.Where(s => s.IsActive()))
        {
            var pill = screen.gameObject.SelfAndDescendants(includeInactive: false).FirstOrDefault(o => o.Name == "CoinIcon" && o.Parent?.Name == "Coins");
            if (pill is not null) return pill.Rect.DrawnRect.Center;
        }
        return null;
    }

    protected override void Update()
    {
        for (int i = 0; i < coins.Count; i++) coins[i] = coins[i] with { Age = coins[i].Age + Time.deltaTime };
        coins.RemoveAll(c => c.Age >= FlightSeconds);
    }

    public override void Draw(IRenderer renderer, RectF rect)
    {
        foreach (var (from, to, age) in coins)
        {
            if (age < 0) continue;
            float t = age / FlightSeconds;
            float ease = 1 - (1 - t) * (1 - t);
            // An arc: up and out first, then down into the balance.
            var p = Vector2.Lerp(from, to, ease) + new Vector2(0, -260 * MathF.Sin(MathF.PI * t));
            float size = 34 * (1 - 0.35f * t);
            renderer.FillCircle(p, size, Shade(Scene.Theme.AccentDark));
            renderer.FillCircle(p, size * 0.82f, Shade(Scene.Theme.Accent));
            renderer.FillRect(new RectF(p.X - size * 0.12f, p.Y - size * 0.4f, size * 0.24f, size * 0.8f), Shade(Scene.Theme.AccentDark), Shade(Scene.Theme.AccentDark), size * 0.12f);
        }
    }
}
