/*
 * Grades a target's tracking; the default observer handler treats only NoPose as lost.
 */
namespace Zuv.Engine.Ar;

/// <summary>
/// NoPose comes first, so it is the enum's default value.
/// </summary>
public enum TrackingStatus { NoPose, Limited, Tracked, ExtendedTracked }
