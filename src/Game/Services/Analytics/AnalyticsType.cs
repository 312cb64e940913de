namespace GearHawks.Game;

/// <summary>The services the SDK forwards analytics to; a member's name is the service's name on the wire.</summary>
#pragma warning disable IDE1006, CA1707 // the wire names
public enum AnalyticsType
{
    adjust = 0,
    appsflyer = 1,
    facebookads = 2,
    firebase = 3,
}
#pragma warning restore IDE1006, CA1707
