namespace first_scene_common.framework_hotfix;

/// <summary>An answer that names a content coding; raised and caught inside one download attempt.</summary>
public class EncodingException(string message) : Exception(message);
