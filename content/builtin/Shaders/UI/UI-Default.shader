{ "name": "Shaders/UI/UI-Default" }
