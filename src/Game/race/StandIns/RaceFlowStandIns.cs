using Engine.Core;

/// <summary>The older bot driver. So far only a type the bot triggers can look for; no level uses it.</summary>
public class BotAI : Component, ICollisionMReceiver
{
}
