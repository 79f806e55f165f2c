/*
 * Feeds a visible request profiler with made-up gRPC calls that no server answers. Build creates
 * the profiler and hands ScriptedCalls a tracker that reports to it. Each Update first completes
 * the replies that are due and then starts at most one new call, with _inFlight holding the open
 * replies in between.
 */
using Bastionfray.Backend.Transport.Profiling;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Online.Profiling;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The backend's request profiler over the game: calls pass through the request tracker at a steady
/// pace and end after scripted times (quick, slow, failed with Unavailable, one that never ends), so
/// the table shows every row colour.
/// </summary>
internal static class RequestProfilerScene
{
    public const string Name = "request-profiler";

    public static void Build()
    {
        WindowHost.ClearColor = Color.FromBytes(24, 28, 40);
        NakamaProfiler profiler = RequestProfiling.CreateShown();
        new SceneObject("ScriptedCalls").AddComponent<ScriptedCalls>().Tracker = new GrpcRequestTracker(profiler, enableTraceLogs: false);
    }

    sealed class ScriptedCalls : Behaviour
    {
        static readonly Marshaller<Empty> s_empty = Marshallers.Create(m => m.ToByteArray(), Empty.Parser.ParseFrom);
        /// <summary>
        /// Each entry needs its slash, because StartCall splits it into service and method. Seven
        /// names run against five outcomes, so a pair recurs only after 35 calls: Nakama/Echo
        /// succeeds after 0.08 s as call 0 and fails after 0.12 s as call 7.
        /// </summary>
        static readonly string[] s_methods =
        [
            "Nakama/Echo", "AccountService/GetAccount", "Presence/PresencePing", "PlayerProfile/GetPlayerProfile",
            "Inventory/Sync", "UpdateCheck/UpdateCheck", "Dravelle/GetDravelleConfig",
        ];

        // Seconds each call takes, and whether it fails; the pattern repeats.
        static readonly (float Seconds, bool Fails)[] s_outcomes = [(0.08f, false), (0.65f, false), (0.12f, true), (0.2f, false), (0.05f, false)];

        readonly List<(float EndsAt, bool Fails, TaskCompletionSource<Empty> Reply)> _inFlight = new();
        float _nextCallAt;
        int _calls;

        public GrpcRequestTracker? Tracker;

        protected override void Update()
        {
            float now = Time.RealtimeSinceStartup;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = _inFlight.Count - 1; i >= 0; i--)
            {
                (float endsAt, bool fails, TaskCompletionSource<Empty> reply) = _inFlight[i];
                if (now < endsAt) continue;
                if (fails) reply.SetException(new RpcException(new Status(StatusCode.Unavailable, "the server is restarting")));
                else reply.SetResult(new Empty());
                _inFlight.RemoveAt(i);
            }
            if (Tracker is null || now < _nextCallAt) return;
            // Counted from now and not from the missed due time, so a long frame delays the next
            // call instead of causing a burst.
            _nextCallAt = now + 0.25f;
            StartCall(now);
        }

        void StartCall(float now)
        {
            string[] path = s_methods[_calls % s_methods.Length].Split('/');
            var method = new Method<Empty, Empty>(MethodType.Unary, "nakama.api." + path[0], path[1], s_empty, s_empty);
            (float seconds, bool fails) = s_outcomes[_calls % s_outcomes.Length];
            // Without this option, completing a reply in Update would run the waiting
            // continuations inline, in the middle of the loop over _inFlight.
            var reply = new TaskCompletionSource<Empty>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The third call is left waiting, so one row stays pending.
            if (_calls != 2) _inFlight.Add((now + seconds, fails, reply));
            // Advanced only after the name, the outcome and the pending test have read it, so all
            // three use the same index. Call 2 is Presence/PresencePing.
            _calls++;
            var context = new ClientInterceptorContext<Empty, Empty>(method, null, new CallOptions());
            // The continuation ignores the request and context it is given and returns the
            // scripted reply task, so the call ends when Update completes it.
            AsyncUnaryCall<Empty> call = Tracker!.AsyncUnaryCall(new Empty(), context, (_, _) =>
                new AsyncUnaryCall<Empty>(reply.Task, Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => new Metadata(), () => { }));
            // Reading Exception marks a failed call as observed, so the scripted failures do not
            // surface later as unobserved task exceptions.
            _ = call.ResponseAsync.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        }
    }
}
