// Any error written to the debug log during a test fails that test, unless the test expects it.
//
// An error line means a component, a scheduled call, a routine or a button handler threw (the engine
// logs and carries on, so an assertion would never notice), or the game met something it could not
// handle. A test that provokes one on purpose says so, with a fragment of the expected text:
//
//     using var _ = TestLog.ExpectErrors("cannot save");            // one or more fragments
//     ... provoke it ...
//
// Errors whose text contains one of the fragments are allowed while the scope is open, and each
// fragment must have been seen at least once by the time the scope closes (a stale expectation fails
// too). Any other error line fails the test after it ran, with the lines in the message.
// TestLog.Errors lists the error lines of the running test so far, for finer assertions.
// The check is applied to every test of the assembly by [assembly: FailOnLoggedErrors] below.

using System.Reflection;
using Lanefire.Engine;
using Xunit.Sdk;

[assembly: Lanefire.Tests.FailOnLoggedErrors]

namespace Lanefire.Tests;

public static class TestLog
{
    private static readonly List<string> errors = new();
    private static readonly List<string> unexpected = new();
    private static readonly List<Expectation> open = new();

    /// <summary>Every error line logged by the running test so far.</summary>
    public static IReadOnlyList<string> Errors { get { lock (errors) return errors.ToArray(); } }

    /// <summary>Allows error lines containing any of <paramref name="fragments"/> until disposed, and
    /// fails (at dispose) if one of the fragments was never seen.</summary>
    public static IDisposable ExpectErrors(params string[] fragments)
    {
        if (fragments.Length == 0) throw new ArgumentException("name at least one fragment of the expected error");
        var e = new Expectation(fragments);
        lock (errors) open.Add(e);
        return e;
    }

    internal static void Begin()
    {
        lock (errors) { errors.Clear(); unexpected.Clear(); open.Clear(); }
        Log.ErrorWritten = Record;
    }

    internal static string End()
    {
        Log.ErrorWritten = null;
        lock (errors)
        {
            open.Clear();
            return unexpected.Count == 0 ? null
                : $"{unexpected.Count} unexpected error(s) logged during the test:\n  " + string.Join("\n  ", unexpected);
        }
    }

    private static void Record(string message)
    {
        lock (errors)
        {
            errors.Add(message);
            foreach (var e in open)
                if (e.Match(message)) return;
            unexpected.Add(message);
        }
    }

    private sealed class Expectation : IDisposable
    {
        private readonly string[] fragments;
        private readonly bool[] seen;
        private bool disposed;
        public Expectation(string[] fragments) { this.fragments = fragments; seen = new bool[fragments.Length]; }

        public bool Match(string message)
        {
            bool any = false;
            for (int i = 0; i < fragments.Length; i++)
                if (message.Contains(fragments[i], StringComparison.Ordinal)) { seen[i] = true; any = true; }
            return any;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            lock (errors) open.Remove(this);
            var missing = fragments.Where((f, i) => !seen[i]).ToArray();
            if (missing.Length > 0)
                throw new XunitException("expected an error containing: " + string.Join(", ", missing.Select(m => $"\"{m}\"")));
        }
    }
}

/// <summary>Fails a test that logged an error it did not expect (see the top of this file).</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestLog.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var failure = TestLog.End();
        if (failure != null) throw new XunitException(failure);
    }
}
