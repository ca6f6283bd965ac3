namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Plain HTTP for the scripts: a GET answering with text, and a GET into a file, images shown from a URL, and 3D models shown in the UI.</summary>
    private static void ShellHttp(HostEngine.Lua.LuaBindings b)
    {
        b.Class(typeof(NetworkManager)).Members(nameof(NetworkManager.HttpGet), nameof(NetworkManager.HttpDownload));
        b.Delegate<Action<bool, string>>();
        b.Class(typeof(UrlSpriteManager)).Members(nameof(UrlSpriteManager.LoadSprite));
        b.Delegate<Action<string, HostEngine.Sprite>>();
        b.Class<UrlImage>().Members(nameof(UrlImage.url));
        b.Class<RawImageModel>().Members(
            nameof(RawImageModel.LoadModel), nameof(RawImageModel.DestroyAllModels), nameof(RawImageModel.SetCameraPosition),
            nameof(RawImageModel.SetCameraRotation), nameof(RawImageModel.SetCameraPositionAndRotation),
            nameof(RawImageModel.SetOrthographicCamera), nameof(RawImageModel.SetProjectionCamera), nameof(RawImageModel.SetCameraClipPlanes),
            nameof(RawImageModel.cameraPosition), nameof(RawImageModel.cameraRotation), nameof(RawImageModel.orthographic),
            nameof(RawImageModel.fieldOfView), nameof(RawImageModel.nearClipPlane), nameof(RawImageModel.farClipPlane),
            nameof(RawImageModel.orthographicSize), nameof(RawImageModel.camera), nameof(RawImageModel.root),
            nameof(RawImageModel.platform), nameof(RawImageModel.texture));
    }
}
