using Turnfall.Game.App;
using Turnfall.Sdk.Haptics;

namespace Turnfall.Game.Services;

/// <summary>Haptic feedback behind the stored "IsTurnedOn" switch (1 when absent), read once at creation.</summary>
public sealed class VibrationManager : Singleton<VibrationManager>
{
    public const string IsTurnedOnKey = "IsTurnedOn";

    private bool isVibrationActive;

    public bool IsVibrationActive
    {
        get => GamePrefs.GetInt(IsTurnedOnKey, 1) == 1;
        set
        {
            isVibrationActive = value;
            GamePrefs.SetInt(IsTurnedOnKey, value ? 1 : 0);
            SyncService();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        isVibrationActive = IsVibrationActive;
        SyncService();
    }

    // The haptics service keeps its own switch too; it follows the stored one so that nothing else plays while off.
    private void SyncService()
    {
        if (GameSdk.ServicesOrNull is { } sdk) sdk.Haptics.IsTurnedOn = isVibrationActive;
    }

    /// <summary>Plays <paramref name="hapticTypes"/> when the switch is on and <paramref name="useAtAndroid"/>.</summary>
    public void PlayVibration(HapticKind hapticTypes, bool useAtAndroid)
    {
        if (!isVibrationActive || !useAtAndroid) return;
        GameSdk.Haptics.Play(hapticTypes);
    }
}
