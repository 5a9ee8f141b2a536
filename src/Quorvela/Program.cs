using Quorvela.Engine;
using Quorvela.Engine.Desktop;

var automationAddress = Environment.GetEnvironmentVariable("QUORVELA_AUTOMATION");
using var automation = string.IsNullOrWhiteSpace(automationAddress) ? null : AutomationServer.TryStart(automationAddress.Trim());
if (!string.IsNullOrWhiteSpace(automationAddress) && automation is null) return 2;

DesktopRunner.Run(new DesktopOptions
{
    Hooks = automation is null ? [] : [automation],
    ReadDevices = automation is null,
}, QuorvelaApp.Boot);
return 0;
