// The engine's scene, frame and time state and the current service scope are process-wide (one game at a time per
// process), so test classes in this assembly run one at a time. Between games there is one reset: the session's
// (GameSession.Reset, which every test game also runs when disposed).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
