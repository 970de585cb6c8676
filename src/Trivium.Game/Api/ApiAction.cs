namespace Trivium.Game.Api;

/// <summary>The action codes of every API request the game sends (the form field "EN").</summary>
public static class ApiAction
{
    // Sign-in and accounts.
    public const string SI = "SI";
    public const string SU = "SU";
    public const string FP = "FP";
    public const string OV = "OV";
    public const string RSO = "RSO";
    public const string CE = "CE";
    public const string CP = "CP";
    public const string EDP = "EDP";
    public const string GUR = "GUR";
    public const string LO = "LO";
    public const string UDI = "UDI";

    // Content and progress.
    public const string GCL = "GCL";
    public const string GQL = "GQL";
    public const string GQ = "GQ";
    public const string GSI = "GSI";
    public const string GB = "GB";
    public const string GGA = "GGA";
    public const string ADT = "ADT";
    public const string GA = "GA";
    public const string GLB = "GLB";
    public const string CLB = "CLB";
    public const string QLB = "QLB";
    public const string GUD = "GUD";

    // Economy.
    public const string AC = "AC";
    public const string AB = "AB";
    public const string RB = "RB";
    public const string GDB = "GDB";
    public const string CDB = "CDB";
    public const string HAR = "HAR";
    public const string UUQS = "UUQS";
    public const string AGA = "AGA";
    public const string AA = "AA";
    public const string AX = "AX";

    /// <summary>Every action code, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        SI, SU, FP, OV, RSO, CE, CP, EDP, GUR, LO, UDI,
        GCL, GQL, GQ, GSI, GB, GGA, ADT, GA, GLB, CLB, QLB, GUD,
        AC, AB, RB, GDB, CDB, HAR, UUQS, AGA, AA, AX,
    ];

    /// <summary>Sign-in and sign-up go without the access token; every other action carries it.</summary>
    public static bool IsPlain(string action) => action is SI or SU;

    /// <summary>
    /// Requests a player asks for and waits on, whose answer opens or fills a screen (or signs in or
    /// out): once the server has been out of reach for a while they are given up, so an answer that
    /// comes much later cannot suddenly change the screen. Every other request reports a change the
    /// game has already made, or fills the home screen in the background, and keeps trying.
    /// </summary>
    public static bool IsGivenUpWhenUnreachable(string action) =>
        action is SI or SU or FP or OV or RSO or CE or CP or GUR or LO or GQL or GQ or GA or GLB or CLB or QLB or GUD or CDB;

    /// <summary>Actions whose error answers are silent: no alert and no sign-out.</summary>
    public static bool IsSilentOnError(string action) => action is GQL or GB;
}
