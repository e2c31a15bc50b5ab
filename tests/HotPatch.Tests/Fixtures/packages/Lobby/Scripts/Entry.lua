return { name = "lobby" }
