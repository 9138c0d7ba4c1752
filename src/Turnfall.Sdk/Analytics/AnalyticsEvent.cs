namespace Turnfall.Sdk.Analytics;

/// <summary>One custom event as the game sent it.</summary>
public readonly record struct AnalyticsEvent(string Name, string Parameters);
