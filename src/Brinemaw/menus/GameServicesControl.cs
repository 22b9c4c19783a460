using System.Collections;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The sign-in control of the menus: signs in to the game service, or out when signed in.</summary>
public sealed class GameServicesControl : Component
{
    public Button? signInButton;
    public Text? signInButtonText, authStatusText;
    /// <summary>Called after each successful sign-in (the achievements list reloads).</summary>
    public Action? SignedIn;

    protected override void OnEnable() => ShowState();

    /// <summary>The quiet sign-in when the menus open: only a player signed in on this device before, and a full report after it.</summary>
    public static void SilentSignIn()
    {
        var s = GameServices.Current;
        if (!s.IsSignedIn) return;
        GameServicesPump.Ensure();
        s.Authenticate(silent: true, (ok, message) =>
        {
            if (ok) GameManager.instance?.CloudSync();
            else Debug.LogWarning("Failed to sign into the game service for Brinemaw! Reason: " + message);
        });
    }

    private void ShowState()
    {
        var s = GameServices.Current;
        if (s.IsSignedIn) Set("Sign out", "Signed in as: " + s.UserName);
        else Set("Sign in", "Not signed in");
    }

    private void Set(string button, string status)
    {
        if (signInButtonText != null) signInButtonText.text = button;
        if (authStatusText != null) authStatusText.text = status;
    }

    public void SignIn()
    {
        var s = GameServices.Current;
        GameServicesPump.Ensure();
        if (s.IsSignedIn)
        {
            s.SignOut();
            Set("Sign In", "Not Signed In");
            return;
        }
        if (signInButtonText != null) signInButtonText.text = "Signing in";
        s.Authenticate(silent: false, SignInCallback);
    }

    public void SignInCallback(bool success, string message)
    {
        if (success)
        {
            Set("Authenticating...", "Authenticating...");
            Debug.Log("Signed into the game service for Brinemaw! " + message);
            StartRoutineAfresh("signin", Settle());
            GameManager.instance?.CloudSync();
            SignedIn?.Invoke();
        }
        else
        {
            Debug.LogWarning("Failed to sign into the game service for Brinemaw! Reason: " + message);
            Set("Sign in", "Sign-in failed");
        }
    }

    private IEnumerator Settle()
    {
        yield return new WaitUnscaledSeconds(0.6f);
        Set("Sign out", "Signed in as: " + GameServices.Current.UserName);
    }
}
