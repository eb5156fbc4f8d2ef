/*
 * Keeps track of whether the player is logged in on the current connection. Three sources move the
 * state: connection events, server replies raised by ClientNetworkService, and one shared
 * time-out. Login and Logout only send a request and enter a waiting state; the reply or the
 * time-out settles it. Update has to be called regularly, or a missing reply is never noticed, and
 * Release detaches the object from its event sources.
 */
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

/// <summary>
/// Invalid means there is no connection, Logout that there is one without a session. A normal round
/// is Invalid, Logout, LoggingIn, Login, LoggingOut, Logout.
/// </summary>
public enum SessionState { Invalid = 0, Logout = 1, Login = 2, LoggingIn = 3, LoggingOut = 4 }

/// <summary>
/// The login session on top of a connection: device login, logout and the silent re-login after a reconnection.
/// Its events fire only when a server session logs in or out, never offline.
/// </summary>
public sealed class SessionController
{
    private static readonly Logger logger = Logger.For<SessionController>();

    private readonly ConnectionController connectionController;
    /// <summary>
    /// Holds one pending wait at a time; NetworkTimeout refuses a second Start while one is
    /// running. Reply handlers and OnDisconnected therefore stop it before changing the state.
    /// </summary>
    private readonly NetworkTimeout timeoutTask;
    private SessionState currentState = SessionState.Invalid;
    /// <summary>
    /// Outlives a lost connection: set by a successful login or re-login and cleared only by a
    /// successful logout. OnReconnected uses it to decide whether there is a session to restore.
    /// </summary>
    private bool hasLoggedIn;
    private string? loginToken;
    private LoginType currentLoginType = LoginType.DeviceID;
    private ClientNetworkService? replies;

    /// <summary>Seconds a login or logout may wait for its reply.</summary>
    public float timeout = 10f;

    /// <summary>
    /// The state starts as Invalid and the connection's present state is not queried, so Login is
    /// refused until a Connected or Reconnected event arrives.
    /// </summary>
    internal SessionController(ConnectionController connection, Func<double>? clock, ClientNetworkService online)
    {
        connectionController = connection;
        timeoutTask = new NetworkTimeout(logger, clock);
        connection.Connected += OnConnected;
        connection.Disconnected += OnDisconnected;
        connection.Reconnected += OnReconnected;
        replies = online;
        replies.ReplyLoginEvent += OnLogin;
        replies.ReplyLogoutEvent += OnLogout;
        replies.ReplyReconnectEvent += OnReconnect;
    }

    public event Action? LoggedIn;
    public event Action? LoggedOut;

    public SessionState CurrentState => currentState;
    public LoginType CurrentLoginType => currentLoginType;
    public string? LoginToken => loginToken;
    public bool HasLoggedIn => hasLoggedIn;

    /// <summary>
    /// Can be called twice: removing a handler that is no longer attached does nothing, and the
    /// null check ends the second call early.
    /// </summary>
    internal void Release()
    {
        timeoutTask.Stop();
        connectionController.Connected -= OnConnected;
        connectionController.Disconnected -= OnDisconnected;
        connectionController.Reconnected -= OnReconnected;
        if (replies == null) return;
        replies.ReplyLoginEvent -= OnLogin;
        replies.ReplyLogoutEvent -= OnLogout;
        replies.ReplyReconnectEvent -= OnReconnect;
        replies = null;
    }

    internal void Update() => timeoutTask.Poll();

    /// <summary>
    /// Becomes null after Release, and the conditional calls below then send nothing.
    /// </summary>
    private IServerNetworkService? Server => replies?.ServerService;

    private void OnConnected()
    {
        logger.Info("OnConnected");
        currentState = SessionState.Logout;
    }

    private void OnDisconnected()
    {
        logger.Info("OnDisconnected");
        // Without this, a wait begun before the loss could run out later and change Invalid to
        // Logout or Login with no connection present.
        timeoutTask.Stop();
        currentState = SessionState.Invalid;
    }

    private void OnReconnected()
    {
        logger.Info("OnReconnected");
        // The new connection has no session yet, so the state is Logout until the server accepts
        // the re-login.
        currentState = SessionState.Logout;
        if (!hasLoggedIn) return;
        logger.Info("Re-Reconnect");
        logger.Info("DoReconnect");
        Server?.Reconnect(new ReconnectArgs
        {
            LoginType = currentLoginType,
            LoginToken = loginToken,
            DeviceID = AppInfo.DeviceUniqueIdentifier,
        });
        // Running out of time leaves hasLoggedIn set, so the next reconnection tries again.
        timeoutTask.Start(timeout, () =>
        {
            logger.Info("OnReconnectTimeout");
            currentState = SessionState.Logout;
        });
    }

    /// <summary>
    /// Success is announced by LoggedIn. A refusal or time-out raises no event and shows only as
    /// CurrentState returning to Logout.
    /// </summary>
    public void Login()
    {
        if (currentState is SessionState.Login or SessionState.LoggingIn)
        {
            logger.Warn("Already login");
            return;
        }
        if (currentState == SessionState.Invalid)
        {
            logger.Error("Login failed. invalid state {0}", currentState);
            return;
        }
        logger.Info("DoLogin");
        currentLoginType = LoginType.DeviceID;
        Server?.Login(new AccountArgs { LoginType = LoginType.DeviceID, DeviceID = AppInfo.DeviceUniqueIdentifier });
        currentState = SessionState.LoggingIn;
        // The limit is read here, so changing timeout does not affect a wait already running. With
        // 10 seconds, the first Update at or after that moment returns the state to Logout and a
        // new attempt is possible.
        timeoutTask.Start(timeout, () =>
        {
            logger.Info("OnLoginTimeout");
            currentState = SessionState.Logout;
        });
    }

    public void Logout()
    {
        if (currentState is SessionState.Logout or SessionState.LoggingOut)
        {
            logger.Info("Already logout");
            return;
        }
        if (currentState == SessionState.Invalid)
        {
            logger.Error("Logout failed. invalid state {0}", currentState);
            return;
        }
        logger.Info("DoLogout");
        Server?.Logout();
        currentState = SessionState.LoggingOut;
        timeoutTask.Start(timeout, () =>
        {
            logger.Info("OnLogoutTimeout");
            // No reply confirmed the logout, so the session is taken to be still open.
            currentState = SessionState.Login;
        });
    }

    private void OnLogin(LoginResult result, LoginReplyMessage? reply)
    {
        logger.Info("OnLogin: {0}", result);
        timeoutTask.Stop();
        if (result == LoginResult.Success)
        {
            currentState = SessionState.Login;
            hasLoggedIn = true;
            loginToken = reply?.LoginToken;
            // Raised last, so that subscribers already see the new state and token.
            LoggedIn?.Invoke();
        }
        else
        {
            currentState = SessionState.Logout;
        }
    }

    private void OnLogout(LoginResult result)
    {
        logger.Info("OnLogout: {0}", result);
        timeoutTask.Stop();
        if (result == LoginResult.Success)
        {
            currentState = SessionState.Logout;
            // Cleared before the event, so a later reconnection does not log the player in again.
            hasLoggedIn = false;
            LoggedOut?.Invoke();
        }
        else
        {
            currentState = SessionState.Login;
        }
    }

    /// <summary>
    /// This reply brings no token, so the one from the last login is kept. LoggedIn fires here too,
    /// so subscribers must cope with it being raised more than once.
    /// </summary>
    private void OnReconnect(LoginResult result)
    {
        logger.Info("Onreconnect: {0}", result);
        timeoutTask.Stop();
        if (result == LoginResult.Success)
        {
            currentState = SessionState.Login;
            hasLoggedIn = true;
            LoggedIn?.Invoke();
        }
        else
        {
            currentState = SessionState.Logout;
        }
    }
}
