/// <summary>A trigger for the bots driven by the older bot driver.</summary>
public class BotAITrigger : TriggerAbstract<BotAI>
{
}
