using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>Turns the image target's tracking status changes into found, lost and extended-tracking events.</summary>
public class ZuvObserverEventHandler : Component
{
}
