using first_scene_common.framework_hotfix;

namespace FirstScene.Tests.boot;

/// <summary>A boot that reports into a list instead of acting on the report.</summary>
public sealed class ReportingBoot : BaseFirstScene
{
    public List<(bool UseHotfixLogic, bool HotfixSuccess)> Reports { get; } = [];

    protected override void OnStart() => LoadDownloadLogic((a, b) => Reports.Add((a, b)));
}
