namespace Scamperoo.App;

/// <summary>How the session's pilot drives a run: dodging until it lets go, or into the first obstacle.</summary>
public enum PilotKind { Steer, Crash }
