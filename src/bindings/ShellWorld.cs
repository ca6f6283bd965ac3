/*
 * Registers scenes, effects, characters and cameras on the registry that Create passes in.
 * SceneManager and CameraManager are handed over with typeof, while the objects scripts work with,
 * such as Scene and Character, use the generic form. Several functions are offered at two levels:
 * LoadScene and FindGameObject on both SceneManager and Scene, PlayEffect on both SceneManager and
 * Character. The callback shapes come last and add to those in Delegates.
 */
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The world: scenes, effects and projectiles, characters, the camera manager, random positions.</summary>
    private static void ShellWorld(LuaBindings b)
    {
        // Members and ReadOnly are chained on one registration: scripts call the functions but
        // only read mainScene, activeScene and sceneName.
        b.Class(typeof(SceneManager)).Members(
            nameof(SceneManager.LoadScene), nameof(SceneManager.GetScene), nameof(SceneManager.FindGameObject),
            nameof(SceneManager.FindGameObjectsWithTag), nameof(SceneManager.OverlapBox), nameof(SceneManager.OverlapCapsule),
            nameof(SceneManager.OverlapSphere), nameof(SceneManager.PlayEffect), nameof(SceneManager.PlayProjectileEffect),
            nameof(SceneManager.CreateProjectileEffect))
            .ReadOnly(nameof(SceneManager.mainScene), nameof(SceneManager.activeScene), nameof(SceneManager.sceneName));
        b.Class<SceneManager.Scene>().Members(
            nameof(SceneManager.Scene.LoadScene), nameof(SceneManager.Scene.FindGameObject), nameof(SceneManager.Scene.FindGameObjectsWithTag),
            nameof(SceneManager.Scene.ActiveLight), nameof(SceneManager.Scene.Destroy))
            .ReadOnly(nameof(SceneManager.Scene.sceneName), nameof(SceneManager.Scene.additive));
        b.Class<SceneManager.Effect>().Members(nameof(SceneManager.Effect.Init));
        // autoDestroy is in Members, not marked read-only, unlike the two values of Scene above.
        b.Class<SceneManager.ProjectileEffect>().Members(nameof(SceneManager.ProjectileEffect.Play), nameof(SceneManager.ProjectileEffect.autoDestroy));

        // Character has no ReadOnly list, so the values at the end, such as rotateSpeed, are
        // registered like the functions.
        b.Class<Character>().Members(
            nameof(Character.PlayAnimation), nameof(Character.PlayAnimator), nameof(Character.SetAnimatorTrigger),
            nameof(Character.SetAnimatorBool), nameof(Character.SetAnimatorInteger), nameof(Character.SetAnimatorFloat),
            nameof(Character.SetDefaultAnimation), nameof(Character.GetDistance), nameof(Character.GetDistance2),
            nameof(Character.AlignPosition), nameof(Character.SetPosition), nameof(Character.MoveToPosition),
            nameof(Character.MoveToTransform), nameof(Character.MoveStraightToPosition), nameof(Character.StopMove),
            nameof(Character.PlayEffect), nameof(Character.PlayProjectileEffect), nameof(Character.CreateProjectileEffect),
            nameof(Character.AddBuff), nameof(Character.RemoveBuff), nameof(Character.SetLayer), nameof(Character.GetScene),
            nameof(Character.GetChildByName), nameof(Character.GetChildPosition), nameof(Character.SetRadius),
            nameof(Character.SetSpeed), nameof(Character.SetAngularSpeed), nameof(Character.SetAcceleration),
            nameof(Character.heroMaxStepHeight), nameof(Character.heroMaxDistance), nameof(Character.children),
            nameof(Character.rotateSpeed), nameof(Character.deltaDistance));

        // mainCamera is read-only, so scripts change it through SetMainCamera and not by
        // assignment.
        b.Class(typeof(CameraManager)).Members(
            nameof(CameraManager.SetMainCamera), nameof(CameraManager.SetTransposerFollowOffset), nameof(CameraManager.SetCameraDistance),
            nameof(CameraManager.SetCameraDistanceDelta), nameof(CameraManager.SetCameraFollow), nameof(CameraManager.SetCameraLookAt),
            nameof(CameraManager.GetScreenPoint), nameof(CameraManager.ScreenPointToGround), nameof(CameraManager.ScreenPointToGroundLocal),
            nameof(CameraManager.Raycast))
            .ReadOnly(nameof(CameraManager.mainCamera));

        // The one class in this method with Constructors: a script creates its own generator.
        b.Class<RandomPositionGenerator>().Constructors().Members(
            nameof(RandomPositionGenerator.Reset), nameof(RandomPositionGenerator.RandomPosition), nameof(RandomPositionGenerator.TryRandomPosition));

        // The question mark says the callback may receive no scene, so a script function of this
        // shape should check its argument first.
        b.Delegate<Action<SceneManager.Scene?>>();
        b.Delegate<Action<GameObject>>();
        b.Delegate<Action<LuaTable>>();
    }
}
