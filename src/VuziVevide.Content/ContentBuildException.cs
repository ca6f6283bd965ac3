namespace VuziVevide.Content;

/// <summary>A content build stopped: the message names the file and what is wrong with it.</summary>
internal sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
