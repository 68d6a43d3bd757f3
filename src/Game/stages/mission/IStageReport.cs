namespace Ferrowind.Game;

/// <summary>
/// A stage's figures for the summary of a run without a window: each stage's manager (and the training
/// ground's range) writes its own under its own keys.
/// </summary>
internal interface IStageReport
{
    void FillReport(Dictionary<string, object> report);
}
