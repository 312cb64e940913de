/*
 * Holds the identity data of the application and of the player and turns each into flat JSON for
 * the SDK. The caller fills the public fields and then calls ToJSON, which replaces null texts
 * with empty ones, gathers the values under the SDK's key names and passes them to
 * DictionaryToJson. Nothing is cached, so each call reflects the fields as they are at that
 * moment.
 */
namespace GearHawks.Game;

public sealed partial class ZepSDKManager
{
    /// <summary>The environment the SDK reports to.</summary>
#pragma warning disable CA1707 // the SDK's own names
    public enum Enviroment
    {
        /// <summary>
        /// Numbering starts at 1, so an unset value of 0 matches neither member; ToJSON would write
        /// it as "production".
        /// </summary>
        ENV_SANDBOX = 1,
        ENV_PRODUCTION = 2,
    }
#pragma warning restore CA1707

    /// <summary>
    /// The application's identity for the SDK's start-up. It carries the application secret, so its JSON is
    /// never logged.
    /// </summary>
#pragma warning disable IDE1006, CA1051 // the SDK's own names
    public sealed class ApplicationInformation
    {
        public string? _applicationID = string.Empty;
        public string? _applicationSecret = string.Empty;
        public Enviroment _enviroment = Enviroment.ENV_PRODUCTION;
        public string? _channel = string.Empty;
        public string? _clientVersion = string.Empty;
        public string? _customVersion = string.Empty;
        public bool _hasUserInformation;
        public string? _deviceUniqueIdentifier = string.Empty;
        /// <summary>
        /// Not part of the JSON; ToJSON leaves it out.
        /// </summary>
        public ZepSDKLogCallback? _logCallback;

        /// <summary>The init JSON: six keys, then "hasUserInformation" and "deviceUniqueIdentifier" when they apply.</summary>
        public string ToJSON()
        {
            // The fields themselves are changed, not copies, so a null reads as empty after the
            // call. The length test on _deviceUniqueIdentifier below relies on this.
            _applicationID ??= string.Empty;
            _applicationSecret ??= string.Empty;
            _channel ??= string.Empty;
            _clientVersion ??= string.Empty;
            _customVersion ??= string.Empty;
            _deviceUniqueIdentifier ??= string.Empty;
            // Room for the six fixed keys and the two optional ones.
            var dic = new Dictionary<string, string>(8)
            {
                ["appID"] = _applicationID,
                ["appSecret"] = _applicationSecret,
                ["enviroment"] = _enviroment == Enviroment.ENV_SANDBOX ? "sandbox" : "production",
                ["channel"] = _channel,
                ["clientVersion"] = _clientVersion,
                ["customVersion"] = _customVersion,
            };
            // The key is left out when the flag is false; "false" is never written.
            if (_hasUserInformation) dic["hasUserInformation"] = "true";
            if (_deviceUniqueIdentifier.Length > 0) dic["deviceUniqueIdentifier"] = _deviceUniqueIdentifier;
            return DictionaryToJson(dic);
        }

        /// <summary>Never the secret: only the id and the environment.</summary>
        public override string ToString() => $"ApplicationInformation({_applicationID}, {_enviroment})";
    }

    /// <summary>The player's identity attached to later reports.</summary>
    public sealed class UserInformation
    {
        public string? _zoneID = string.Empty;
        public string? _userID = string.Empty;
        public string? _createTime = string.Empty;

        /// <summary>
        /// All three keys are written even when their values are empty. The key names differ from
        /// the fields: _userID goes out as "account" and _zoneID as "zone".
        /// </summary>
        public string ToJSON()
        {
            _zoneID ??= string.Empty;
            _userID ??= string.Empty;
            _createTime ??= string.Empty;
            return DictionaryToJson(new Dictionary<string, string>(3)
            {
                ["zone"] = _zoneID,
                ["account"] = _userID,
                ["userCreateTime"] = _createTime,
            });
        }
    }
#pragma warning restore IDE1006, CA1051
}
