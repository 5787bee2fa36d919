/*
 * Loads a menu described entirely in JSON and plays it through with clicks, to show that scene
 * data, animator controller and event wiring work together. A click on the Open button calls the
 * probe's OpenMenu, which sets the animator's IsOpened parameter; the controller then moves to
 * Opened, whose state lets pointers reach the toggle inside the menu. The toggle in turn calls
 * Toggled on the probe, and the test reads the count there.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>
/// Receiver for the calls wired in the scene. The JSON refers to this type, its menu field and both
/// methods by name, so renaming one of them here means changing the scene text too.
/// </summary>
public sealed class UiDataProbe : Behaviour
{
    public Animator? menu;
    public int toggled;

    public void OpenMenu() => menu!.SetBool("IsOpened", true);
    /// <summary>
    /// Adds one for on and takes one off for off, so the final value of 1 shows that the new state
    /// was passed along and not merely that a call came.
    /// </summary>
    public void Toggled(bool on) => toggled += on ? 1 : -1;
}

public class UiDataTests
{
    /// <summary>
    /// Starts in Closed, which neither blocks pointers nor is interactable, so the toggle under the
    /// menu cannot be used until IsOpened turns true.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "IsOpened" } ],
          "defaultState": "Closed",
          "states": [
            { "name": "Closed", "duration": 0.2, "interactable": false, "blocksRaycasts": false, "tracks": [ { "property": "Alpha", "to": [0] } ] },
            { "name": "Opened", "duration": 0.2, "interactable": true, "blocksRaycasts": true, "tracks": [ { "property": "Alpha", "to": [1] } ] }
          ],
          "transitions": [
            { "to": "Opened", "conditions": [ { "parameter": "IsOpened", "value": true } ] },
            { "to": "Closed", "conditions": [ { "parameter": "IsOpened", "value": false } ] }
          ]
        }
        """;

    /// <summary>
    /// The toggle and the grid give no anchors, so the toggle's place in the middle of the menu
    /// rests on the RectTransform defaults.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Canvas", "components": [
                { "type": "Canvas", "sortOrder": 2 },
                { "type": "CanvasScaler", "referenceResolution": [360, 450], "matchWidthOrHeight": 0.5 },
                { "type": "UiDataProbe", "menu": "Canvas/Menu" }
              ],
              "children": [
                { "name": "Open", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [10, 10], "sizeDelta": [100, 40] },
                    { "type": "Image", "color": "#FF8800", "cornerRadius": 8 },
                    { "type": "Button", "onClick": { "_calls": [ { "target": "Canvas", "method": "OpenMenu" } ] } }
                  ],
                  "children": [
                    { "name": "Caption", "components": [
                        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "Label", "text": "Играть", "fontSize": 20, "alignment": "UpperLeft", "overflow": "Shrink", "outlineWidth": 1 }
                      ] }
                  ] },
                { "name": "Menu", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0.5], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "RawImage", "uvRect": { "x": 0, "y": 0.5, "width": 1, "height": 0.5 } },
                    { "type": "Animator", "controller": "animators/Menu.json" }
                  ],
                  "children": [
                    { "name": "Vibration", "components": [
                        { "type": "RectTransform", "sizeDelta": [50, 50] },
                        { "type": "Image" },
                        { "type": "Toggle", "isOn": false, "onValueChanged": { "_calls": [ { "target": "Canvas", "method": "Toggled" } ] } }
                      ] },
                    { "name": "Grid", "components": [
                        { "type": "RectTransform" },
                        { "type": "GridLayoutGroup", "cellSize": [20, 20], "padding": { "left": 2, "top": 2 }, "constraintCount": 2, "childAlignment": "MiddleCenter" }
                      ] }
                  ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_menu_authored_in_data_opens_on_a_wired_click_and_its_toggle_calls_back()
    {
        using var world = new TestWorld()
            .WithFile("animators/Menu.json", Controller)
            .WithFile("scenes/Menu.json", Scene);
        // Twice the reference resolution of 360 × 450 in both directions, so the scale factor is 2
        // whatever the width and height blend.
        world.Runtime.Screen.Width = 720;
        world.Runtime.Screen.Height = 900;
        var scene = world.Runtime.LoadSceneNow("Menu");
        var menu = scene.Find("Canvas/Menu")!.GetComponent<Animator>()!;
        var probe = scene.Find("Canvas")!.GetComponent<UiDataProbe>()!;
        world.Frame();
        Assert.Equal(2f, scene.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), scene.Find("Canvas/Menu")!.GetComponent<RawImage>()!.uvRect);

        // The toggle sits in the middle of the menu (the upper half of the screen), under the closed menu's group.
        world.Click(new Vector2(360f, 675f));
        // The same point is clicked again once the menu is open, so the difference in the count
        // comes from the menu's state and not from the position.
        Assert.Equal(0, probe.toggled);

        // The button: 10 units from the corner, 100 × 40 units, two pixels a unit.
        world.Click(new Vector2(30f, 30f));
        Assert.Equal("Opened", menu.CurrentState);

        // The menu covers 450 to 900 in height, so its middle is (360, 675); the toggle, 50 units
        // or 100 pixels wide, reaches from 310 to 410 around it. It starts off, so this click
        // turns it on.
        world.Click(new Vector2(360f, 675f));
        Assert.Equal(1, probe.toggled);
    }
}
