using System.Numerics;
using Platform.Core;

namespace App.Scenes;

/// <summary>Turns its object slowly about z; Escape (back) quits.</summary>
internal sealed class Spinner : Behaviour
{
    protected override void Update()
    {
        transform.Rotate(new Vector3(0f, 0f, 20f * Time.deltaTime));
        Engine.RequestFrame();
        if (Input.backKeyReleased)
        {
            Application.Quit();
        }
    }
}
