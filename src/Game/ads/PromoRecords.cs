// The cross-promotion service's answer, read field by field as the service names them
// (lower-case type names and the service's own spellings included).
#pragma warning disable CS8981 // lower-case type names are the service's record names

namespace ParkDrive.Game.Ads;

/// <summary>The answer of the cross-promotion service: the games it promotes, in its order.</summary>
public sealed class jsonparent
{
    /// <summary>Read by nothing.</summary>
    public string? response;
    public games[]? games;
}

/// <summary>One promoted game.</summary>
public sealed class games
{
    public string? game_name;
    public string? apple_link;
    /// <summary>Base of the link opened on a tap, whatever the configured store.</summary>
    public string? google_link;
    public string? huwaie_link;
    /// <summary>Banner picture for landscape builds.</summary>
    public string? logo_landscape;
    /// <summary>Banner picture for portrait builds.</summary>
    public string? logo_potrait;
    /// <summary>Full-screen picture for landscape builds.</summary>
    public string? feature_landscape;
    /// <summary>Full-screen picture for portrait builds.</summary>
    public string? feature_potrait;
}

/// <summary>A second shape of the answer with only the games; nothing reads into it.</summary>
public sealed class RootObject
{
    public games[]? games;
}

/// <summary>The store this build is published in.</summary>
public enum store
{
    googleplay = 0,
    applestore = 1,
    huaweistore = 2,
    oppostore = 3,
    mistore = 4,
    amazonstore = 5,
    samsungstore = 6,
    /// <summary>The engine maker's app distribution portal.</summary>
    portalStore = 7,
}
