using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// The desktop's game services: the local player signs in on this machine, answering after a short delay as
/// a service would. Nothing leaves the machine.
/// </summary>
public static class GameServices
{
    /// <summary>Seconds a sign-in takes to answer.</summary>
    public const float SignInDelay = 0.6f;

    sealed class State
    {
        public bool SignedIn, Pending;
        public readonly List<Action<bool>> Waiting = new();
    }

    static State Current => Runtime.Current.GetOrCreateService(static _ => new State());

    public static bool IsSignedIn => Current.SignedIn;

    /// <summary>Asks to sign in; <paramref name="done"/> hears the answer a moment later (at once when signed in).</summary>
    public static void SignIn(Action<bool>? done = null)
    {
        var s = Current;
        if (s.SignedIn)
        {
            done?.Invoke(true);
            return;
        }
        if (done != null) s.Waiting.Add(done);
        if (s.Pending) return;
        s.Pending = true;
        var host = Entity.Find(SignInHost.ObjectName)?.GetComponent<SignInHost>();
        if (host == null)
        {
            var e = new Entity(SignInHost.ObjectName);
            Entity.KeepAcrossLoads(e);
            host = e.AddComponent<SignInHost>();
        }
        host.StartRoutine(host.Answer());
    }

    public sealed class SignInHost : Component
    {
        public const string ObjectName = "GameServicesSignIn";

        internal System.Collections.IEnumerator Answer()
        {
            yield return new WaitRealSeconds(SignInDelay);
            var s = Current;
            s.Pending = false;
            s.SignedIn = true;
            Log.Info("game services: signed in as the local player");
            var waiting = s.Waiting.ToArray();
            s.Waiting.Clear();
            foreach (var w in waiting) w(true);
        }
    }
}
