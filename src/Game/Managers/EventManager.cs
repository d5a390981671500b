namespace Brainrow.Game.Managers;

/// <summary>Class-wide events of the app.</summary>
public static class EventManager
{
    /// <summary>The coin balance changed; the payload is the balance after the change.</summary>
    public static event Action<int>? OnCoinUpdate;

    public static bool HasCoinUpdateHandler => OnCoinUpdate is not null;

    public static void RaiseCoinUpdate(int coins) => OnCoinUpdate?.Invoke(coins);
}
