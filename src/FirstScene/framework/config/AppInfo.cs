using System.Collections;
using System.Globalization;

namespace first_scene_common.framework_hotfix;

/// <summary>Application identity read from "app_info": one entry per member of its JSON object.</summary>
public class AppInfo : Hashtable
{
    public string? GetAppName() => this["app_name"] as string;

    public string? GetCustomBranchName() => this["custom_branch_name"] as string;

    /// <summary>The package name under platform_compileType_packagename, else the prefix followed by the compile type.</summary>
    public string? GetPackageName(string? platform, string? compileType)
    {
        var key = platform + "_" + compileType + "_packagename";
        if (ContainsKey(key))
            return this[key] as string;
        if (ContainsKey("package_name_prefix"))
            return Convert.ToString(this["package_name_prefix"], CultureInfo.InvariantCulture) + compileType;
        return null;
    }
}
