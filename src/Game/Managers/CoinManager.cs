using Brainrow.Engine;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>The coin balance: the record's user.coins, written to the cloud and announced on every change.</summary>
public sealed class CoinManager : Singleton<CoinManager>
{
    public FirebaseManager firebase => FirebaseManager.Instance;

    // Screens may ask before any record is in place; they get the temporary one, as the level catalogue does.
    private UserData Record
    {
        get
        {
            if (firebase.UsrData is null) firebase.CreateTempUser();
            return firebase.UsrData!;
        }
    }

    public int GetCoinValue() => Record.user.coins;

    public void SetCoinValue(int value)
    {
        Record.user.coins = value;
        firebase.SetCoinsToFirebase();
        UpdateCoinValues();
    }

    public void UpdateCoinValues()
    {
        if (EventManager.HasCoinUpdateHandler) EventManager.RaiseCoinUpdate(GetCoinValue());
    }

    /// <summary>Told the coins a player has just earned (a gift, a video, a pack), to show them arriving.</summary>
    public static event Action<int>? Earned;

    public static void AnnounceEarned(int coins)
    {
        if (coins > 0) Earned?.Invoke(coins);
    }

    public void AddCoins(int coinsToAdd)
    {
        AnnounceEarned(coinsToAdd);
        // Saturates: a sum past the largest balance would wrap to a negative one.
        SetCoinValue((int)Math.Clamp((long)GetCoinValue() + coinsToAdd, int.MinValue, int.MaxValue));
        UpdateCoinValues();
    }

    public bool UseCoins(int coinsToUse)
    {
        int rest = GetCoinValue() - coinsToUse;
        if (rest < 0) return false;
        SetCoinValue(rest);
        return true;
    }
}
