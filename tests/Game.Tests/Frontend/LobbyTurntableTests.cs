/*
 * Checks how the lobby shows a model whose settings are known exactly. Model builds a kart model
 * with its own offsets and two different start moves. The test registers it as a template, adds
 * its path to the lobby's list, has the lobby generate it, and compares the playing state, the
 * body's height and the camera with those settings.
 */
using KartEngine;

namespace KartGame.Tests.Frontend;

/// <summary>The character model on the lobby's turntable takes its place and its move from the model itself.</summary>
public class LobbyTurntableTests
{
    const string Path = "Test/TurntableModel";

    /// <summary>A model whose race start move differs from its lobby move, raised and with a camera term.</summary>
    static GameObject Model(World world)
    {
        var root = new GameObject(world, "Model");
        var plugin = root.AddComponent<CarPluginController>();
        var body = new GameObject(world, "Body");
        body.transform.SetParent(root.transform, false);
        var animator = body.AddComponent<Animator>();
        animator.AddState("Idle", 1f, loop: true);
        animator.AddState(CarPluginController.SpecialStartState, 1.8f);
        animator.AddState("Race_Start", 1.8f);
        plugin.pluginAnimatorList.Add(animator);
        plugin.hasSpecialAnimation = true;
        plugin.hasDifferentSpecialAnimation = true;
        // A second move under another name lets the test tell the two apart; with one shared
        // state, playing the wrong one would go unnoticed.
        plugin.differentSpecialAnimationStateName = "Race_Start";
        plugin.selectViewYOffset = 0.4f;
        plugin.lobbyOffset = 0.25f;
        plugin.backOffset = 6f;
        return root;
    }

    [Fact]
    public void TheTurntableModelPlaysItsLobbyMoveAndSetsItsHeightAndTheCamera()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        f.world.Templates.Register(Path, Model);
        lobby.modelTemplateList.Add(Path);

        // The path was added last, so the last index picks it. Template and list entry must both
        // exist before this call.
        using (f.world.Enter()) lobby.GenerateCharacter(lobby.modelTemplateList.Count - 1);

        var model = lobby.currentTarget!;
        var animator = model.GetComponent<CarPluginController>()!.pluginAnimatorList[0];
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(CarPluginController.SpecialStartState),
            $"playing {animator.GetCurrentAnimatorStateInfo(0).name}");
        // The lift applies to the body below the model's root, not to the root itself.
        Assert.Equal(0.4f, model.transform.GetChild(0).localPosition.Y, 4);
        var camera = lobby.relateCamera!.transform.position;
        // The height gains twice the lobbyOffset, 2.22 + 0.5 = 2.72, and the depth loses five
        // times the backOffset, -9.89 - 30 = -39.89.
        Assert.Equal(2.22f + 2f * 0.25f, camera.Y, 3);
        Assert.Equal(-9.89f - 5f * 6f, camera.Z, 3);
    }
}
