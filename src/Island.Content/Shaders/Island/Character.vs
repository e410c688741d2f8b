#include "Island/Lit.vs"
