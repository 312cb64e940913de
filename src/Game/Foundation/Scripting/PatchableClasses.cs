namespace GearHawks.Game;

/// <summary>
/// The classes whose methods scripts may replace, and the base-call proxies some of them get. The build's patch
/// weaver compiles this same file, so the weaver and the conformance check read one list.
/// </summary>
internal static class PatchableClasses
{
    /// <summary>Prefix of a base-call proxy: <c>__Base_Dispose</c> runs the base class's <c>Dispose</c> for the object.</summary>
    public const string BaseProxyPrefix = "__Base_";

    /// <summary>Every patchable class, by its short name.</summary>
    public static readonly string[] Names =
    [
        "AimLineScript", "AssetAsyncLoader", "AssetBundleAsyncLoader", "AssetBundleManager", "AssetbundleUpdater",
        "AssetBundleUtility", "AssetsPathMapping", "AutoSetGameQuality", "BattleScript", "BgBlurEffect", "BossDeadScript",
        "BossOncomingScript", "BulletParabolicFly", "BulletScript", "BulletStraightFly", "ChannelManager", "ColorUtil",
        "Config", "DrawLineParam", "DrawLineScript", "DropItemMoveParabolic", "DropItemMoveStraight", "DropItemScript",
        "FindChildTool", "FxStraightDirFly", "FxStraightTargetFly", "GameLaunch", "GameUtility", "GoogleGameSDK",
        "GridCollideScript", "GridTransferScript", "HelicopterEvacuationScript", "HomeTankDissolve", "HostageScript",
        "HugeBossAnim", "HugeBossMoveX", "LaserParam", "LaserScript", "LoggerHelper", "LuaUpdater", "Manifest",
        "MasterMoveRepulsed", "MonsterAnim", "MonsterAnimStateScript", "MonsterAttackPreStateScript",
        "MonsterBornStateScript", "MonsterIdleStateScript", "MonsterJumpToDir", "MonsterLod", "MonsterMoveByPath",
        "MonsterMoveToDir", "MonsterMoveToTarget", "MonsterScript", "OpenChestScript", "PawnPusher", "PawnScript",
        "PawnType", "PrisonScript", "RaycastTool", "ResourceWebRequester", "RewardedVideo", "StationOperateStateScript",
        "StationOverStateScript", "StationScript", "StreamBuffer", "StreamBufferPool", "TcpNetwork", "ToponSDK",
        "TrapScript", "TurretScript", "UIHintScript", "UIHitNumScript", "UILocationScript", "UIMasterHintScript",
        "UINoticeTip", "UIPawnScript", "UISkillButtonScript", "UIStageHintScript", "UITool", "URLSetting", "WingmanAnim",
        "WingmanMoveToPosition", "WingmanMoveToTarget", "WingmanScript", "XLuaManager",
        // The component that runs a resumable routine and then a callback for scripts.
        "RoutineRunner",
    ];

    /// <summary>The virtual methods that get a base-call proxy, per class.</summary>
    public static readonly (string Class, string[] Methods)[] BaseProxies =
    [
        ("StationOperateStateScript", ["OnStateExit"]),
        ("StationOverStateScript", ["OnStateExit"]),
        ("MonsterAnimStateScript", ["OnStateEnter", "OnStateUpdate", "OnStateExit"]),
        ("MonsterAttackPreStateScript", ["OnStateEnter"]),
        ("MonsterBornStateScript", ["OnStateEnter"]),
        ("MonsterIdleStateScript", ["OnStateEnter"]),
        ("AssetAsyncLoader", ["Dispose"]),
        ("AssetBundleAsyncLoader", ["Dispose"]),
        ("ResourceWebRequester", ["Dispose"]),
        ("TcpNetwork", ["Dispose", "DoClose", "StartAllThread", "StopAllThread", "SendMessage"]),
    ];
}
