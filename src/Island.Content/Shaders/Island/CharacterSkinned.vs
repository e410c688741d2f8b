// Island/Character for merged meshes: Island/LitSkinned's vertex stage (one bone of the palette per vertex).
#include "Island/LitSkinned.vs"
