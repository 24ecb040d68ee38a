namespace first_scene_common.framework_hotfix;

/// <summary>An answer whose range or length differs from the bytes asked for; raised and caught inside one download attempt.</summary>
public class SizeException(string message) : Exception(message);
