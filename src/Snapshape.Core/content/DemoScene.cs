/*
 * Fills the scene it is given in one pass: the camera first, then the floor and balls, then a
 * canvas with the label and slider as its children. Nothing is returned or kept, so a second call
 * on the same scene adds a second set of objects.
 */
using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>A small scene for engine checks: a camera, a floor, a few draggable balls, a label and a slider.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5.56f, -14.78f);
        cam.transform.eulerAngles = new Vector3(30, 0, 0);

        var floor = scene.CreateObject("Floor");
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.mesh = MeshKind.Cube;
        floorMesh.color = new Color(70, 80, 120);
        floor.transform.position = new Vector3(0, -0.6f, -4);
        floor.transform.LocalScale = new Vector3(12, 0.2f, 12);

        for (int i = 0; i < 5; i++)
        {
            // Each ball is created under a numbered name and then renamed, so all five end up
            // called "Ball".
            var ball = scene.CreateObject("Ball#" + i);
            ball.name = "Ball";
            var mesh = ball.AddComponent<MeshRenderer>();
            mesh.mesh = MeshKind.Sphere;
            // With i from 0 to 4, red climbs from 120 to 240 and blue falls from 220 to 100. A
            // sixth ball would give red 270, which the cast wraps to 14.
            mesh.color = new Color((byte)(120 + i * 30), 90, (byte)(220 - i * 30));
            ball.AddComponent<SphereCollider>();
            ball.transform.position = new Vector3(-2 + i, 0, -4);
        }

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var label = scene.CreateObject("LevelText", canvasObject);
        var labelRect = label.AddComponent<UIRect>();
        labelRect.anchor = new Vector2(0.5f, 1f);
        labelRect.anchoredPosition = new Vector2(0, -120);
        labelRect.size = new Vector2(600, 120);
        label.AddComponent<UIText>().text = "Level 1";
        var slider = scene.CreateObject("ProgressBar", canvasObject);
        var sliderRect = slider.AddComponent<UIRect>();
        sliderRect.anchor = new Vector2(0.5f, 1f);
        sliderRect.anchoredPosition = new Vector2(0, -240);
        sliderRect.size = new Vector2(700, 48);
        slider.AddComponent<UISlider>().value = 40;
    }
}
