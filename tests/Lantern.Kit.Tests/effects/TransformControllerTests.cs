/*
 * Checks that TransformController remembers its object's world rotation from the start and can put
 * it back later. The test turns both the object and its parent after the first frame, then resets
 * twice.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class TransformControllerTests
{
    [Fact]
    public void ResetRotation_RestoresTheStartWorldRotation_WhateverTheParentDid()
    {
        TransformController c = null!;
        SceneObject arm = null!;
        var start = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
        var game = KitHost.Start(s =>
        {
            arm = s.CreateObject("Arm");
            var lever = s.CreateObject("Lever", arm);
            lever.Transform.Rotation = start;
            c = lever.Add<TransformController>();
        });
        game.Frames(1);
        c.Transform.Rotate(new Vector3(30, 0, 0));
        arm.Transform.Rotate(new Vector3(0, 90, 0));
        arm.Transform.Position = new Vector3(1, 2, 3);
        // Taken after the parent moved, since the reset must restore rotation only and leave the
        // lever where it now is.
        var position = c.Transform.Position;
        c.resetRotation();
        Assert.True(Math.Abs(Quaternion.Dot(start, c.Transform.Rotation)) > 0.99999f);
        Assert.Equal(position, c.Transform.Position);
        c.Transform.Rotate(new Vector3(0, 0, 45));
        c.resetRotation();
        Assert.True(Math.Abs(Quaternion.Dot(start, c.Transform.Rotation)) > 0.99999f);
    }
}
