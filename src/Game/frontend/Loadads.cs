using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Banner and interstitial advertisements through the advertising service.</summary>
public sealed class Loadads : Component
{
    public static bool showads;

    public static void ShowInterstitial() { }
}
