namespace KartGame;

public sealed partial class KartControlInput
{
    /// <summary>
    /// The action set's definition: maps, actions, bindings and control schemes. KartLeftKey and KartRightKey
    /// also listen to the gamepad's left stick and d-pad, so that a gamepad can steer a kart.
    /// </summary>
    public const string Definition = """
        {
          "name": "KartControlInput",
          "controlSchemes": [
            {
              "name": "Keyboard&Mouse",
              "bindingGroup": "Keyboard&Mouse",
              "devices": [
                "<Keyboard>",
                "<Mouse>"
              ]
            },
            {
              "name": "Gamepad",
              "bindingGroup": "Gamepad",
              "devices": [
                "<Gamepad>"
              ]
            },
            {
              "name": "Touch",
              "bindingGroup": "Touch",
              "devices": [
                "<Touchscreen>"
              ]
            },
            {
              "name": "Joystick",
              "bindingGroup": "Joystick",
              "devices": [
                "<Joystick>"
              ]
            },
            {
              "name": "XR",
              "bindingGroup": "XR",
              "devices": [
                "<XRController>"
              ]
            }
          ],
          "maps": [
            {
              "name": "Player",
              "actions": [
                {
                  "name": "Move",
                  "type": "Value",
                  "controlType": "Vector2",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "path": "<Gamepad>/leftStick",
                      "groups": "Gamepad"
                    },
                    {
                      "composite": "Dpad",
                      "name": "WASD",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "up": [
                          "<Keyboard>/w",
                          "<Keyboard>/upArrow"
                        ],
                        "down": [
                          "<Keyboard>/s",
                          "<Keyboard>/downArrow"
                        ],
                        "left": [
                          "<Keyboard>/a",
                          "<Keyboard>/leftArrow"
                        ],
                        "right": [
                          "<Keyboard>/d",
                          "<Keyboard>/rightArrow"
                        ]
                      }
                    },
                    {
                      "path": "<XRController>/{Primary2DAxis}",
                      "groups": "XR"
                    },
                    {
                      "path": "<Joystick>/stick",
                      "groups": "Joystick"
                    }
                  ]
                },
                {
                  "name": "Look",
                  "type": "Value",
                  "controlType": "Vector2",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "path": "<Gamepad>/rightStick",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Pointer>/delta",
                      "groups": "Keyboard&Mouse;Touch"
                    },
                    {
                      "path": "<Joystick>/{Hatswitch}",
                      "groups": "Joystick"
                    }
                  ]
                },
                {
                  "name": "Fire",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/rightTrigger",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Mouse>/leftButton",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Touchscreen>/primaryTouch/tap",
                      "groups": "Touch"
                    },
                    {
                      "path": "<Joystick>/trigger",
                      "groups": "Joystick"
                    },
                    {
                      "path": "<XRController>/{PrimaryAction}",
                      "groups": "XR"
                    }
                  ]
                },
                {
                  "name": "KartHorizontal",
                  "type": "Value",
                  "controlType": "Axis",
                  "processors": "AxisDeadzone",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "composite": "1DAxis",
                      "name": "LeftRight",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "negative": "<Keyboard>/a",
                        "positive": "<Keyboard>/d"
                      }
                    },
                    {
                      "composite": "1DAxis",
                      "name": "LeftRight2",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "negative": "<Keyboard>/leftArrow",
                        "positive": "<Keyboard>/rightArrow"
                      }
                    },
                    {
                      "composite": "1DAxis",
                      "name": "LeftRight3",
                      "groups": "Gamepad",
                      "parts": {
                        "negative": "<Gamepad>/leftStick/left",
                        "positive": "<Gamepad>/leftStick/right"
                      }
                    }
                  ]
                },
                {
                  "name": "KartDrift",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/shift",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/buttonSouth",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUseItem",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/ctrl",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/buttonWest",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartSwapItem",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/alt",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/buttonNorth",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartResetPos",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/r",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/leftShoulder",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartVertical",
                  "type": "Button",
                  "bindings": [
                    {
                      "composite": "1DAxis",
                      "name": "UpDown",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "negative": "<Keyboard>/downArrow",
                        "positive": "<Keyboard>/upArrow"
                      }
                    },
                    {
                      "composite": "1DAxis",
                      "name": "UpDown2",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "negative": "<Keyboard>/s",
                        "positive": "<Keyboard>/w"
                      }
                    },
                    {
                      "composite": "1DAxis(whichSideWins=2)",
                      "name": "UpDown3",
                      "groups": "Gamepad",
                      "parts": {
                        "negative": "<Gamepad>/leftTrigger",
                        "positive": "<Gamepad>/rightTrigger"
                      },
                      "processors": "AxisDeadzone"
                    }
                  ]
                },
                {
                  "name": "KartLeftKey",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/a",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/leftArrow",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/leftStick/left",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Gamepad>/dpad/left",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartRightKey",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Keyboard>/d",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/rightArrow",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Gamepad>/leftStick/right",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Gamepad>/dpad/right",
                      "groups": "Gamepad"
                    }
                  ]
                }
              ]
            },
            {
              "name": "UI",
              "actions": [
                {
                  "name": "Navigate",
                  "type": "PassThrough",
                  "controlType": "Vector2",
                  "bindings": [
                    {
                      "composite": "2DVector",
                      "name": "Gamepad",
                      "groups": "Gamepad",
                      "parts": {
                        "up": [
                          "<Gamepad>/leftStick/up",
                          "<Gamepad>/rightStick/up"
                        ],
                        "down": [
                          "<Gamepad>/leftStick/down",
                          "<Gamepad>/rightStick/down"
                        ],
                        "left": [
                          "<Gamepad>/leftStick/left",
                          "<Gamepad>/rightStick/left"
                        ],
                        "right": [
                          "<Gamepad>/leftStick/right",
                          "<Gamepad>/rightStick/right"
                        ]
                      }
                    },
                    {
                      "path": "<Gamepad>/dpad",
                      "groups": "Gamepad"
                    },
                    {
                      "composite": "2DVector",
                      "name": "Joystick",
                      "groups": "Joystick",
                      "parts": {
                        "up": "<Joystick>/stick/up",
                        "down": "<Joystick>/stick/down",
                        "left": "<Joystick>/stick/left",
                        "right": "<Joystick>/stick/right"
                      }
                    },
                    {
                      "composite": "2DVector",
                      "name": "Keyboard",
                      "groups": "Keyboard&Mouse",
                      "parts": {
                        "up": [
                          "<Keyboard>/w",
                          "<Keyboard>/upArrow"
                        ],
                        "down": [
                          "<Keyboard>/s",
                          "<Keyboard>/downArrow"
                        ],
                        "left": [
                          "<Keyboard>/a",
                          "<Keyboard>/leftArrow"
                        ],
                        "right": [
                          "<Keyboard>/d",
                          "<Keyboard>/rightArrow"
                        ]
                      }
                    }
                  ]
                },
                {
                  "name": "Submit",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "*/{Submit}",
                      "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR"
                    }
                  ]
                },
                {
                  "name": "Cancel",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "*/{Cancel}",
                      "groups": "Keyboard&Mouse;Gamepad;Touch;Joystick;XR"
                    }
                  ]
                },
                {
                  "name": "Point",
                  "type": "PassThrough",
                  "controlType": "Vector2",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "path": "<Mouse>/position",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Pen>/position",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Touchscreen>/touch*/position",
                      "groups": "Touch"
                    }
                  ]
                },
                {
                  "name": "Click",
                  "type": "PassThrough",
                  "controlType": "Button",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "path": "<Mouse>/leftButton",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Pen>/tip",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Touchscreen>/touch*/press",
                      "groups": "Touch"
                    },
                    {
                      "path": "<XRController>/trigger",
                      "groups": "XR"
                    }
                  ]
                },
                {
                  "name": "ScrollWheel",
                  "type": "PassThrough",
                  "controlType": "Vector2",
                  "bindings": [
                    {
                      "path": "<Mouse>/scroll",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "MiddleClick",
                  "type": "PassThrough",
                  "controlType": "Button",
                  "bindings": [
                    {
                      "path": "<Mouse>/middleButton",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "RightClick",
                  "type": "PassThrough",
                  "controlType": "Button",
                  "bindings": [
                    {
                      "path": "<Mouse>/rightButton",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "TrackedDevicePosition",
                  "type": "PassThrough",
                  "controlType": "Vector3",
                  "bindings": [
                    {
                      "path": "<XRController>/devicePosition",
                      "groups": "XR"
                    }
                  ]
                },
                {
                  "name": "TrackedDeviceOrientation",
                  "type": "PassThrough",
                  "controlType": "Quaternion",
                  "bindings": [
                    {
                      "path": "<XRController>/deviceRotation",
                      "groups": "XR"
                    }
                  ]
                },
                {
                  "name": "KartUILeft",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/dpad/left",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Keyboard>/a",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/leftArrow",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "KartUIRight",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/dpad/right",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Keyboard>/d",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/rightArrow",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "KartUIUp",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/dpad/up",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Keyboard>/w",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/upArrow",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "KartUIDown",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/dpad/down",
                      "groups": "Gamepad"
                    },
                    {
                      "path": "<Keyboard>/s",
                      "groups": "Keyboard&Mouse"
                    },
                    {
                      "path": "<Keyboard>/downArrow",
                      "groups": "Keyboard&Mouse"
                    }
                  ]
                },
                {
                  "name": "KartUIHorizontal",
                  "type": "Value",
                  "controlType": "Axis",
                  "processors": "AxisDeadzone",
                  "initialStateCheck": true,
                  "bindings": [
                    {
                      "composite": "1DAxis",
                      "name": "LeftRight3",
                      "groups": "Gamepad",
                      "parts": {
                        "negative": "<Gamepad>/leftStick/left",
                        "positive": "<Gamepad>/leftStick/right"
                      }
                    }
                  ]
                },
                {
                  "name": "KartUISelect",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/select",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUIStart",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/start",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUICancel",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/buttonEast",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUISubmit",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/buttonSouth",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUIReady",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/rightShoulder",
                      "groups": "Gamepad"
                    }
                  ]
                },
                {
                  "name": "KartUIExit",
                  "type": "Button",
                  "bindings": [
                    {
                      "path": "<Gamepad>/rightStickPress",
                      "groups": "Gamepad"
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;
}
