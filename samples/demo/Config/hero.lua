return { { id = 1, name = "Knight", hp = 120 }, { id = 2, name = "Archer", hp = 80 } }
