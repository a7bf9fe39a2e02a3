using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class Login
    {
        private static volatile string? _playerID;
        private static volatile LoginBan? _ban;

        /// <summary>
        /// The ban the last log-in was refused for (the reason as the studio wrote it, and its end; null
        /// end: until lifted), so the game can say so plainly; null after any other answer.
        /// </summary>
        public static LoginBan? ban => _ban;

        /// <summary>The service's identifier of the player, set by every successful log-in.</summary>
        public static string? playerID => _playerID;

        /// <summary>True once a log-in succeeded; stays true for the run.</summary>
        public static bool isLogged => Session.Ticket != null;

        public static void Android(Action resultCallback, Action? errorCallback = null) =>
            Android(true, resultCallback, errorCallback);

        public static void Android(bool createAccount, Action resultCallback, Action? errorCallback = null)
        {
            Require(resultCallback, nameof(resultCallback));
            if (DeviceIdOrFailure(errorCallback) is not { } deviceId) return;
            Send(Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { TitleId = Settings.TitleId, AndroidDeviceId = deviceId, CreateAccount = createAccount },
                resultCallback, errorCallback);
        }

        public static void Anonymous(Action resultCallback, Action? errorCallback = null)
        {
            Require(resultCallback, nameof(resultCallback));
            Send(Routes.LoginWithCustomID,
                new LoginWithCustomIDRequest { TitleId = Settings.TitleId, CreateAccount = true, CustomId = Settings.AnonymousCustomId },
                resultCallback, errorCallback);
        }

        public static void Email(string email, string password, Action resultCallback, Action? errorCallback = null)
        {
            Require(resultCallback, nameof(resultCallback));
            Send(Routes.LoginWithEmailAddress,
                new LoginWithEmailAddressRequest { Email = email, Password = password, TitleId = Settings.TitleId },
                resultCallback, errorCallback);
        }

        public static void Username(string username, string password, Action resultCallback, Action? errorCallback = null)
        {
            Require(resultCallback, nameof(resultCallback));
            Send(Routes.LoginWithUsername,
                new LoginWithUsernameRequest { Username = username, Password = password, TitleId = Settings.TitleId },
                resultCallback, errorCallback);
        }

        // The game ships on Android: the other platforms' log-ins and links send nothing and call nothing.
        public static void iOS(Action resultCallback, Action? errorCallback = null) { }
        public static void iOS(bool createAccount, Action resultCallback, Action? errorCallback = null) { }
        public static void GameCenter(Action resultCallback, Action? errorCallback = null) { }
        public static void GameCenter(bool createAccount, Action resultCallback, Action? errorCallback = null) { }
        public static void GoogleAccount(Action resultCallback, Action? errorCallback = null) { }
        public static void GoogleAccount(bool createAccount, Action resultCallback, Action? errorCallback = null) { }
        public static void LinkGoogleAccount(Action resultCallback, Action? errorCallback = null) { }
        public static void LinkGameCenterAccount(Action resultCallback, Action? errorCallback = null) { }
        public static void LinkiOSAccount(Action resultCallback, Action? errorCallback = null) { }

        public static void LinkAndroidAccount(Action resultCallback, Action? errorCallback = null)
        {
            Require(resultCallback, nameof(resultCallback));
            if (DeviceIdOrFailure(errorCallback) is not { } deviceId) return;
            ServiceCall.Send<LinkAndroidDeviceIDRequest, LinkAndroidDeviceIDResult>(Routes.LinkAndroidDeviceID,
                new LinkAndroidDeviceIDRequest { AndroidDeviceId = deviceId },
                _ =>
                {
                    Debug.Log("Android device linked");
                    resultCallback();
                },
                error =>
                {
                    OnFailure(error);
                    errorCallback?.Invoke();
                });
        }

        /// <summary>Shared success step of every log-in. The result's text form leaves the session ticket out.</summary>
        public static void OnSuccess(LoginResult result)
        {
            ArgumentNullException.ThrowIfNull(result);
            Debug.Log("Login: " + result);
            Session.Ticket = result.SessionTicket;
            _playerID = result.PlayerId;
            _ban = null;
        }

        /// <summary>Shared failure step of every log-in and of the link.</summary>
        public static void OnFailure(ServiceErrorReport error)
        {
            ArgumentNullException.ThrowIfNull(error);
            LogError("Login Error: ", error);
        }

        internal static void ForgetPlayer()
        {
            _playerID = null;
            _ban = null;
        }

        private static void Send<TRequest>(string request, TRequest body, Action resultCallback, Action? errorCallback)
            where TRequest : class =>
            ServiceCall.Send<TRequest, LoginResult>(request, body,
                result =>
                {
                    if (string.IsNullOrEmpty(result.SessionTicket) || string.IsNullOrEmpty(result.PlayerId))
                    {
                        // A log-in without a ticket could not be used by any later call: treat it as failed.
                        OnFailure(ServiceErrorReport.Client(ServiceErrorReport.BadAnswer,
                            $"The game service's answer to {request} holds no session ticket or player identifier"));
                        errorCallback?.Invoke();
                        return;
                    }
                    OnSuccess(result);
                    resultCallback();
                },
                error =>
                {
                    _ban = LoginBan.From(error);
                    OnFailure(error);
                    errorCallback?.Invoke();
                });

        private static string? DeviceIdOrFailure(Action? errorCallback)
        {
            string? id;
            string? why = null;
            try
            {
                id = Settings.DeviceId?.Invoke();
            }
            catch (Exception e)
            {
                id = null;
                why = e.Message;
            }
            if (!string.IsNullOrWhiteSpace(id)) return id;

            // Reported like any failed log-in, and on the main thread like every other outcome.
            var error = ServiceErrorReport.Client(ServiceErrorReport.BadRequest,
                why == null ? "No device identifier is available" : "No device identifier is available: " + why);
            ServiceCall.PostFailure(error, e =>
            {
                OnFailure(e);
                errorCallback?.Invoke();
            });
            return null;
        }
    }
}

/// <summary>A log-in refused because the account is banned: the studio's reason and the ban's end (UTC; null: until lifted).</summary>
public sealed record LoginBan(string Reason, DateTime? Expires)
{
    /// <summary>The ban an error report tells of, or null when it is another refusal.</summary>
    public static LoginBan? From(ServiceErrorReport error)
    {
        if (error.Error != ErrorNames.AccountBanned)
            return null;
        var reason = error.ErrorDetails.TryGetValue("Reason", out var reasons) && reasons.Count > 0 ? reasons[0] : "";
        var until = error.ErrorDetails.TryGetValue("Expires", out var ends) && ends.Count > 0 ? ends[0] : "never";
        DateTime? expires = DateTime.TryParse(until, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var end) ? end : null;
        return new LoginBan(reason, expires);
    }
}
